#!/usr/bin/env python3
"""Writes the input scripts of cases.txt by playing a built game headless: the menu (a tap on an animal,
food dragged to two animals, scrolls both ways), each level (every piece dragged onto its place from
where the run so far left it, then the balloons tapped), the way from the menu into a level and back by
the back key, and the sample scene.

The scripts are what compare.sh replays; write them again only when the content changes:
    python3 tools/DumpCompare/make-inputs.py src/OwlPuzzle.Desktop/bin/Release/net10.0/OwlPuzzle.Desktop
"""
import json
import os
import shutil
import subprocess
import sys
import tempfile

GAME = os.path.abspath(sys.argv[1])
HERE = os.path.dirname(os.path.abspath(__file__))
TMP = tempfile.mkdtemp()
W, H = 1024, 768


def window(world, cam):
    """Window pixel of a world point seen by the dumped main camera."""
    cx, cy = cam["position"][0], cam["position"][1]
    size, aspect = cam["orthographicSize"], cam["aspect"]
    return ((world[0] - cx) / (2 * size * aspect) * W + W / 2, H / 2 - (world[1] - cy) / (2 * size) * H)


def run(scene, frames, events, prefs=None, seed=3):
    """One headless run of the given frames with the events so far; returns the dump."""
    inp, store, dump = (os.path.join(TMP, n) for n in ("input.json", "prefs.json", "dump.json"))
    with open(inp, "w") as f:
        json.dump(events, f)
    if os.path.exists(store):
        os.remove(store)
    if prefs:
        shutil.copy(os.path.join(HERE, prefs), store)
    r = subprocess.run([GAME, "--headless", "--frames", str(frames), "--seed", str(seed), "--scene", scene,
                        "--input", inp, "--dump", dump, "--prefs", store], capture_output=True, text=True)
    if r.returncode != 0:
        sys.exit(f"{scene}: exit {r.returncode}: {r.stderr}")
    with open(dump) as f:
        return json.load(f)


def at(dump, path):
    return next(o for o in dump["objects"] if o["path"] == path)["position"]


def event(frame, kind, p):
    return {"frame": frame, "type": kind, "x": round(p[0], 2), "y": round(p[1], 2), "finger": 0}


def tap(events, frame, p):
    events += [event(frame, "down", p), event(frame + 2, "up", p)]


def drag(events, frame, a, b, steps):
    events.append(event(frame, "down", a))
    for i in range(1, steps + 1):
        k = i / steps
        events.append(event(frame + i, "move", (a[0] + (b[0] - a[0]) * k, a[1] + (b[1] - a[1]) * k)))
    events.append(event(frame + steps + 1, "up", b))


def write(name, events):
    with open(os.path.join(HERE, name), "w") as f:
        json.dump(events, f, indent=1)


def menu():
    events = []
    d = run("MainMenu", 50, events, "menu-prefs.json")
    cam = d["camera"]
    tap(events, 60, window(at(d, "Tiere/Affe/Touch"), cam))
    honey = next(o for o in d["objects"] if o["path"] == "Honig")["position"]
    drag(events, 100, window(honey, cam), window(at(d, "Tiere/Affe/Mouth"), cam), 30)
    drag(events, 200, (950, 300), (350, 300), 30)
    d = run("MainMenu", 300, events, "menu-prefs.json")
    cam = d["camera"]
    piles = [o for o in d["objects"] if o["path"] == "Bananen" and o["position"][1] < 0]
    banana = min(piles, key=lambda o: abs(o["position"][0] - cam["position"][0]))["position"]
    drag(events, 320, window(banana, cam), window(at(d, "Tiere/Giraffe/Mouth"), cam), 30)
    tap(events, 420, window(at(d, "Tiere/Giraffe/Touch"), cam))
    drag(events, 500, (300, 300), (800, 320), 25)
    write("menu-input.json", events)


def level(scene):
    events = []
    d = run(scene, 60, events)
    pieces = [o["name"] for o in d["objects"] if o["path"].startswith("PuzzleObjects/")]
    places = {p: at(d, "PuzzleObjDone/" + p) for p in pieces}
    frame = 61
    for p in pieces:
        now = run(scene, frame - 1, events)
        drag(events, frame, window(at(now, "PuzzleObjects/" + p), now["camera"]), window(places[p], now["camera"]), 12)
        frame += 20
    frame += 601
    for _ in range(6):
        now = run(scene, frame - 1, events)
        balloons = [o for o in now["objects"] if o["path"].startswith("Ballons/BallonsLeft/")
                    and o["path"].count("/") == 2 and o["activeInHierarchy"]]
        if not balloons:
            break
        tap(events, frame, window(balloons[0]["position"], now["camera"]))
        frame += 40
    write(scene.lower() + "-input.json", events)


def flow():
    events = []
    d = run("MainMenu", 30, events, "menu-prefs.json")
    tap(events, 40, window(at(d, "Levels/Elefant"), d["camera"]))
    events += [{"frame": 500, "type": "key", "key": "Escape", "down": True},
               {"frame": 502, "type": "key", "key": "Escape", "down": False}]
    write("flow-input.json", events)


def sample():
    events = []
    for i, frame in enumerate(range(30, 600, 60)):
        tap(events, frame, (100 + i * 80, 200 + i * 30))
    drag(events, 400, (200, 600), (800, 100), 40)
    write("sample-input.json", events)


menu()
level("Elefant")
level("Giraffe")
flow()
sample()
shutil.rmtree(TMP)
