#!/usr/bin/env python3
"""The largest frame of the way from the menu into a level and back, in the window and headless.

Run by flow.sh (under a virtual X server). Plays the recorded flow input (a tap on the Elefant level in
the menu, the loading scene, the level, the back key) in the game's window RUNS times, the first from an
empty picture cache and the others warm, then once headless, and prints for each run the largest frame's
work (updateMs + drawMs: which frame, in which scene, its parts and its bytes), the largest wall-clock gap
between two frames, and where the run went (the scenes in order)."""
import json, os, shutil, subprocess, sys

game, flow, out, runs = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])
FRAMES = 900


def run(name, extra):
    prefs = f"{out}/{name}-prefs.json"
    shutil.copy(f"{flow}/menu-prefs.json", prefs)
    times = f"{out}/{name}.json"
    cmd = [game, "--frames", str(FRAMES), "--seed", "3", "--input", f"{flow}/flow-input.json",
           "--prefs", prefs, "--frame-times", times] + extra
    p = subprocess.run(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    if p.returncode != 0:
        sys.exit(f"{name}: {game} exited {p.returncode}: {p.stderr}")
    d = json.load(open(times))
    f = d["frames"]
    # The first frame belongs to the start (firstFrameMs); every later frame counts.
    later = f[1:]
    big = max(later, key=lambda x: x["updateMs"] + x["drawMs"])
    gaps = [(b["wallMs"] - a["wallMs"], b) for a, b in zip(f[1:], f[2:])]
    gap, gap_frame = max(gaps, key=lambda g: g[0])
    scenes = []
    for x in f:
        if not scenes or scenes[-1] != x["scene"]:
            scenes.append(x["scene"])
    top = sorted(later, key=lambda x: -(x["updateMs"] + x["drawMs"]))[:5]
    return {"name": name, "first": d["firstFrameMs"], "big": big, "gap": gap, "gap_frame": gap_frame,
            "scenes": scenes, "top": top}


print(f"menu -> loading -> level -> menu, {FRAMES} frames; load average before {os.getloadavg()[0]:.2f}")
results = []
for i in range(runs):
    results.append(run("window, empty cache" if i == 0 else f"window, warm cache {i}", []))
results.append(run("headless", ["--headless"]))
print(f"{'':24}{'first ms':>9}{'largest frame ms':>17}{'(update + draw)':>17}{'frame':>6} {'scene':<10}"
      f"{'alloc B':>9}{'largest gap ms':>15}{'frame':>6}")
for r in results:
    b = r["big"]
    print(f"{r['name']:24}{r['first']:9.1f}{b['updateMs'] + b['drawMs']:17.1f}"
          f"{'(' + format(b['updateMs'], '.1f') + ' + ' + format(b['drawMs'], '.1f') + ')':>17}"
          f"{b['frame']:6d} {b['scene']:<10}{b['allocBytes']:9d}{r['gap']:15.1f}{r['gap_frame']['frame']:6d}")
print("the five largest frames of each run (frame scene update+draw ms):")
for r in results:
    print(f"  {r['name']:22}" + "  ".join(f"{x['frame']} {x['scene']} {x['updateMs']:.1f}+{x['drawMs']:.1f}" for x in r["top"]))
for r in results:
    if r["scenes"] != ["MainMenu", "loading", "Elefant", "MainMenu"]:
        sys.exit(f"{r['name']}: the run went {' -> '.join(r['scenes'])}, not menu -> loading -> level -> menu")
worst = max(max(r["big"]["updateMs"] + r["big"]["drawMs"] for r in results[:-1]), 0)
print(f"largest window frame of all runs: {worst:.1f} ms; load average after {os.getloadavg()[0]:.2f}")
