#!/usr/bin/env python3
"""The game's window against a bare MonoGame program drawing the same draw list, in one run.

Run by compare.sh (under a virtual X server). Plays the menu in the game's window from an empty picture
cache (recording its last frame's draw list), again with the cache warm, then the bare program on the
recorded list, each for the same number of frames, and prints per-frame work (update + draw and present),
their ratio, the first frame on screen of each and each one's peak memory (VmHWM)."""
import json, os, subprocess, sys, time

game, bare, out, frames = sys.argv[1], sys.argv[2], sys.argv[3], int(sys.argv[4])


def run(cmd, times):
    started = time.time()
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True)
    peak = 0
    while p.poll() is None:
        try:
            with open(f"/proc/{p.pid}/status") as f:
                for line in f:
                    if line.startswith("VmHWM:"):
                        peak = max(peak, int(line.split()[1]))
        except OSError:
            pass
        time.sleep(0.1)
    err = p.stderr.read()
    if p.returncode != 0:
        sys.exit(f"{cmd[0]} exited {p.returncode}: {err}")
    d = json.load(open(times))
    f = d["frames"]
    # Settled frames: after the first second, and without the last (the game records its draw list there).
    steady = f[min(60, len(f) // 2):-1]
    work = sorted(x["updateMs"] + x["drawMs"] for x in steady)
    return {
        "first": d["firstFrameMs"],
        "mean": sum(work) / len(work),
        "median": work[len(work) // 2],
        "p95": work[int(len(work) * 0.95)],
        "max_all": max(x["updateMs"] + x["drawMs"] for x in f),
        "alloc": sum(x["allocBytes"] for x in steady),
        "peak_mib": peak / 1024,
        "wall_s": time.time() - started,
    }


cache = os.environ["OWLPUZZLE_PICTURE_CACHE"]
common = ["--frames", str(frames), "--seed", "1"]
cold = run([game] + common + ["--frame-times", f"{out}/cold.json", "--prefs", f"{out}/cold-prefs.json",
                              "--record-draws", f"{out}/draws"], f"{out}/cold.json")
warm = run([game] + common + ["--frame-times", f"{out}/warm.json", "--prefs", f"{out}/warm-prefs.json"], f"{out}/warm.json")
plain = run([bare, f"{out}/draws", str(frames), f"{out}/bare.json"], f"{out}/bare.json")
draws = json.load(open(f"{out}/draws/draws.json"))
calls = sum(len(p) for p in draws["passes"])

print(f"window vs bare MonoGame, menu, {frames} frames, {draws['width']}x{draws['height']}, "
      f"{calls} draw calls over {draws['textures']} textures; load average {os.getloadavg()[0]:.2f}")
print(f"{'':22}{'first frame ms':>15}{'mean ms':>9}{'median':>8}{'p95':>8}{'max ms':>8}{'alloc B':>9}{'VmHWM MiB':>10}")
for name, r in (("game, empty cache", cold), ("game, warm cache", warm), ("bare MonoGame", plain)):
    print(f"{name:22}{r['first']:15.1f}{r['mean']:9.3f}{r['median']:8.3f}{r['p95']:8.3f}{r['max_all']:8.1f}{r['alloc']:9d}{r['peak_mib']:10.1f}")
print(f"frame work ratio (warm game / bare, mean): {warm['mean'] / plain['mean']:.2f}x (median {warm['median'] / plain['median']:.2f}x)")
print(f"first frame ratio (warm game / bare): {warm['first'] / plain['first']:.2f}x; empty cache: {cold['first'] / plain['first']:.2f}x")
print(f"peak memory ratio (warm game / bare): {warm['peak_mib'] / plain['peak_mib']:.2f}x")
