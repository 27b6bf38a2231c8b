#!/usr/bin/env python3
"""Writes the puzzle levels, content/scenes/<Level>.json, from the cut pictures' manifests
(content/art/levels/<dir>/manifest.json, written by tools/ArtGen) and the table below.
Run from anywhere: python3 tools/LevelScenes/make.py

Every level has the same objects (docs/levels.md): the cameras and the way back, the background, the
guide and the places of the picture, the pieces with their owls, the finished picture, the bamboo and the
chipmunk that mark the progress, the balloon flock and the game records. The finished picture is drawn
at half the size of the picture the pieces were cut from (the pieces' done size), centred at CENTRE."""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
CENTRE = (70, -10)          # the picture's centre: right of the middle, the left is the bamboo's
DONE = 0.5                  # a piece's size while dragged and once placed (PuzzelObj's own)
BAMBOO = (-440, -270)       # the progress figures at the bottom left, in view on every screen shape
CHIPMUNK = (-360, -195)
PROGRESS = ["Progress1", "Progress2", "Progress3", "Progress4", "Progress5", "Progress6", "Progress7"]

# Where pieces are carried in, round the picture (world units), in the order a level takes them: the
# sides first (a piece and its owl fit between the bamboo and the picture, and right of the picture), then
# over the picture's top and bottom edges, then the left's middle. Each piece takes the spot nearest its
# place (the closest pair first), so it comes in beside where it belongs; but no piece starts within SNAP
# of its own place. A spot over the top edge is moved down onto the picture to leave room for the owl, and
# a head cut from the top of the picture would start on or beside its place: a drag from it onto its place
# could then be shorter than a drag has to be (a press that moves less is a tap, which throws the owls
# away), and a drop right where it hangs would lay it without the child carrying it anywhere.
SPOTS = [(-290, 130), (375, 130), (-225, -170), (375, -160),
         (-10, 200), (200, 200), (-20, -230), (200, -230), (-330, -20)]
# The part of the world every common screen from 4:3 to 21:9 shows: the camera's size is 380 up to 4:3,
# 320 up to 3:2 and 285 beyond, so a 16:10 screen (the narrowest common shape of the widest band) shows
# world x -456 ... 456 and y -285 ... 285, and the others more. Each piece and its owl start inside it,
# MARGIN from its edges.
VIEW = (456, 285)
MARGIN = 6
# On a square or upright screen (a window made taller than wide) the camera shows at least x -420 ... 420,
# so every piece's centre stays in view however far its owl roams (pieces' centres lie within 390 of the
# middle). Every band shows more than that on screens from about 1.1 : 1 on, so those are as they were.
MIN_VIEW_HALF_WIDTH = 420
OWL = (140, 130)            # the puzzle owl's size
# A level's background picture is 1400 x 800 units: more than the 1351 units of width a 21:9 screen shows,
# less than a 32:9 one's 2027. A copy mirrored at each of its sides continues it seamlessly (the edge meets
# its own mirror image) out to 2100 units each side of the middle.
BACKGROUND_WIDTH = 1400
SNAP = 100                  # a piece's snap radius (PuzzelObj's MaxDistToPuzzle)


def mirrored_sides(sprite, width):
    """Two children of a background object: its picture mirrored, left and right of it."""
    return [{"name": name, "position": [side * width, 0, 0], "scale": [-1, 1, 1],
             "components": [{"component": "TintedSprite", "sprite": sprite}]}
            for name, side in (("Links", -1), ("Rechts", 1))]


def carried_size(pieces):
    """The larger side of a carried piece: smaller where more pieces share the screen."""
    return 200 if pieces <= 4 else 185 if pieces <= 6 else 175 if pieces <= 7 else 160


# scene name, art folder, what the level shows, the largest side of a carried piece (world units),
# the spots its pieces start at, extra objects
LEVELS = []


def level(name, folder, what, carried=None, at=None, extra=None):
    LEVELS.append({"name": name, "dir": folder, "what": what, "carried": carried,
                   "spots": at, "extra": extra or []})


def growing_bamboo(x, y, scale, z=60):
    """A bamboo of the setting that grows up, step by step, as the level starts."""
    return {"name": "BambusWald", "position": [x, y, z], "scale": scale,
            "comment": "Scenery: a bamboo that grows to its full height while the owls bring the pieces.",
            "components": [
                {"component": "BoneAnimation", "rig": "bamboo"},
                {"component": "AnimateBambusLevel", "boneAnimation": "BambusWald",
                 "AnimLevelPhase": [p + "b" for p in PROGRESS]}]}


# From easy to hard, the order of the menu world.
level("Affe", "affe", "the monkey in the jungle", extra=[growing_bamboo(478, -392, 0.62)])
level("Elefant", "elefant", "the elephant on the meadow")
level("Nilpferd", "nilpferd", "the hippo by the river")
level("Loewe", "loewe", "the lion in the savannah at dusk")
level("Pinguin", "pinguin", "the penguin on the snowy ice")
level("Giraffe", "giraffe", "the giraffe in the savannah")
level("Baer", "baer", "the bear in the forest")
level("Kuh", "kuh", "the calf on the farm")
level("Krokodil", "krokodil", "the crocodile by the lagoon")
level("Zebra", "zebra", "the zebra on the green plains")


def manifest(folder):
    with open(os.path.join(ROOT, "content", "art", "levels", folder, "manifest.json")) as f:
        return json.load(f)


def r2(v):
    return round(v * 4) / 4


def assign(places, free, start_at):
    """Each piece to a free spot: the closest pair first, so every piece comes in near its place; but never
    to a spot where it would start within SNAP of its own place (start_at gives where a piece starts from
    a spot, moved in to fit the view)."""
    free = list(free)
    if len(free) < len(places):
        raise SystemExit(f"{len(places)} pieces but only {len(free)} spots")
    out = {}
    todo = dict(places)
    while todo:
        best = None
        for name, (px, py) in todo.items():
            for s in free:
                sx, sy = start_at(name, s)
                if (sx - px) ** 2 + (sy - py) ** 2 < SNAP ** 2:
                    continue
                d = (s[0] - px) ** 2 + (s[1] - py) ** 2
                if best is None or d < best[0]:
                    best = (d, name, s)
        if best is None:
            raise SystemExit(f"no spot far enough from the places of {', '.join(todo)}")
        _, name, s = best
        out[name] = s
        free.remove(s)
        del todo[name]
    return out


def carried_scale(p, n, lv):
    """A piece's carried scale: about the same size whatever the piece's share of the picture."""
    target = lv["carried"] or carried_size(n)
    return round(min(0.6, max(0.25, target / max(p["width"], p["height"]))), 3)


def owl_above(h):
    """How far above its piece (carried height h) the owl hangs: in front of its top, its feet on it."""
    return max(60, min(90, round(h / 2 + 25)))


def start_at(p, spot, n, lv):
    """Where a piece starts from a spot: moved in so that the piece and its owl lie inside the part of the
    world every screen shape shows."""
    carried = carried_scale(p, n, lv)
    w, h = p["width"] * carried, p["height"] * carried
    reach_x = VIEW[0] - MARGIN - max(w, OWL[0]) / 2
    sx = round(max(-reach_x, min(reach_x, spot[0])), 1)
    sy = round(max(-VIEW[1] + MARGIN + h / 2, min(VIEW[1] - MARGIN - OWL[1] / 2 - owl_above(h), spot[1])), 1)
    return sx, sy


def scene(lv):
    m = manifest(lv["dir"])
    art = f"levels/{lv['dir']}"
    pieces = m["pieces"]
    n = len(pieces)
    cx, cy = CENTRE
    places = {p["name"]: (cx + DONE * p["x"], cy + DONE * p["y"]) for p in pieces}
    by_name = {p["name"]: p for p in pieces}
    start = assign(places, lv["spots"] or SPOTS[:n], lambda name, spot: start_at(by_name[name], spot, n, lv))

    place_objs, piece_objs, owl_objs = [], [], []
    for p in pieces:
        name = p["name"]
        px, py = places[name]
        place_objs.append({"name": name, "position": [r2(px), r2(py), 1], "scale": DONE})
        # Carried at about the same size whatever the piece's share of the picture: a big part of an easy
        # level grows to its place's size when picked up, a small part of a hard one stays about as big.
        carried = carried_scale(p, n, lv)
        # The owl hangs in front of the top of its piece, its feet on the piece.
        above = owl_above(p["height"] * carried)
        # Piece and owl inside the part of the world every screen shape shows.
        sx, sy = start_at(p, start[name], n, lv)
        piece_objs.append({
            "name": name, "layer": "PuzzlePiece", "position": [sx, sy, 0], "scale": carried,
            "components": [
                {"component": "TintedSprite", "sprite": f"{art}/{p['file']}"},
                {"component": "BoxCollider", "size": [p["width"], p["height"], 10]},
                {"component": "PuzzelObj"}]})
        owl_objs.append({
            "template": "Puzzle/Owl", "name": "Eule" + name, "position": [sx, sy + above, -1],
            "components": [{"component": "EuleFly", "PuzzleObject": f"PuzzleObjects/{name}"}]})

    return {
        "comment": f"A puzzle level, {lv['what']}: {n} pieces, each brought in by an owl, to be laid onto the "
                   "picture in the middle; the bamboo and the chipmunk at the left mark the progress. "
                   "Written by tools/LevelScenes/make.py.",
        "gravity": [0, -400, 0],
        "objects": [
            {"name": "Widget Camera", "position": [0, 0, -10],
             "components": [{"component": "Camera", "widgetCamera": True, "depth": 1}]},
            {"name": "BackToMenu",
             "comment": "The way back, and the back button's place: in the top left corner, sized to the screen.",
             "components": [{"component": "GUIBackButton"},
                            {"component": "GUIMenuSize", "ButtonHight": 56, "ButtonDist": 10},
                            {"component": "GUIMenuRow", "Corner": "TopLeft", "Buttons": ["BackButton"]}]},
            {"name": "BackButton", "layer": "UI", "position": [-440, 312, 0],
             "comment": "Top left: back to the menu world.",
             "components": [
                 {"component": "TintedSprite", "sprite": "menu/buttons/back.svg"},
                 {"component": "SphereCollider", "radius": 46},
                 {"component": "SoundSource", "clip": "synth:click"},
                 {"component": "WidgetButton", "onClick": [
                     {"target": "BackToMenu", "component": "GUIBackButton", "method": "BackToMainMenu"}]}]},
            {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
             "components": [{"component": "Camera", "orthographicSize": 380},
                            {"component": "DeviceCameraScript", "BackGround": "Background",
                             "BackgroundSizeAspekt1_7": 1, "CameraYOffset1_7": 0,
                             "MinViewHalfWidth": MIN_VIEW_HALF_WIDTH}]},
            {"name": "Background", "position": [0, 0, 90],
             "comment": "The level's background, with a mirrored copy at either side for the widest screens.",
             "components": [{"component": "TintedSprite", "sprite": f"{art}/background.svg"}],
             "children": mirrored_sides(f"{art}/background.svg", BACKGROUND_WIDTH)},
            *lv["extra"],
            {"name": "Outline", "position": [cx, cy, 1.05], "scale": DONE,
             "components": [{"component": "TintedSprite", "sprite": f"{art}/{m['picture']['outline']}"}]},
            {"name": "PuzzleObjDone", "comment": "The places of the picture, named like the pieces that belong there.",
             "children": place_objs},
            {"name": "PuzzleObjects", "comment": "The pieces, carried in by the owls and placed at half the picture's size.",
             "components": [{"component": "CheckPuzzelDone", "Ballons": "Ballons"}],
             "children": piece_objs},
            {"name": "PuzzleObjEule", "comment": "One owl per piece, just above it.", "children": owl_objs},
            {"name": "FinalImage", "position": [cx, cy, 0.9], "scale": DONE,
             "components": [{"component": "TintedSprite", "sprite": f"{art}/{m['picture']['file']}"}]},
            {"name": "LevelProgress", "comment": "The bamboo grows and the chipmunk plays as pieces are placed.",
             "components": [{"component": "LevelProgress", "Bambus": "LevelProgress/Bambus",
                             "StreifenBaer": "LevelProgress/StreifenBaer", "AnimationName": PROGRESS,
                             "MaximalPuzzlesObjectsDone": n}],
             "children": [
                 {"name": "Bambus", "position": [BAMBOO[0], BAMBOO[1], 3], "scale": 0.8,
                  "components": [{"component": "BoneAnimation", "rig": "bamboo"}]},
                 {"name": "StreifenBaer", "position": [CHIPMUNK[0], CHIPMUNK[1], 2.5], "scale": 0.8,
                  "components": [{"component": "BoneAnimation", "rig": "chipmunk"}]}]},
            {"template": "Balloons/LevelFlock", "name": "Ballons", "active": True},
            {"template": "Records/FoodStack"},
            {"template": "Records/AllAnimalsPuzzleStack"},
        ]}


def dumps(v, indent=0):
    """JSON with one object per line where it fits, lists of numbers and small objects kept on one line."""
    flat = json.dumps(v)
    if not isinstance(v, (dict, list)) or (len(flat) + indent <= 110 and not (isinstance(v, dict) and "children" in v)):
        return flat
    pad = " " * (indent + 1)
    if isinstance(v, list):
        return "[\n" + ",\n".join(pad + dumps(x, indent + 1) for x in v) + "\n" + " " * indent + "]"
    return "{\n" + ",\n".join(pad + json.dumps(k) + ": " + dumps(x, indent + 1) for k, x in v.items()) + "\n" + " " * indent + "}"


def main():
    for lv in LEVELS:
        path = os.path.join(ROOT, "content", "scenes", lv["name"] + ".json")
        with open(path, "w") as f:
            f.write(dumps(scene(lv)))
            f.write("\n")
        print("wrote", os.path.relpath(path, ROOT))


if __name__ == "__main__":
    main()
