#!/usr/bin/env python3
"""Writes the menu world: content/scenes/MainMenu.json, the menu food and owl templates and the menu
animals' rigs. Run from the repository root: python3 tools/MenuScene/make.py"""
import json
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
FLOOR = -230.0          # where the animals stand and the food piles lie
SLOT_COLUMNS = [-99, -33, 33, 99]
SLOT_ROWS = [30, 88, 146]   # slot centres above the floor; a food box is 56 high


def write(rel, obj, comment=None):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        if comment:
            f.write("// " + comment + "\n")
        json.dump(obj, f, indent=1)
        f.write("\n")


def food_templates():
    sprites = {"Bananen": "bananen", "Honig": "honig", "Hammel": "hammel", "Steak": "steak"}
    for kind, art in sprites.items():
        write(f"content/templates/FoodMainMenu/{kind}.json", {
            "comment": "Menu food: lies on its pile, can be dragged to an animal, which eats it.",
            "name": kind, "tag": "Food", "layer": kind, "position": [0, 0, 0],
            "components": [
                {"component": "TintedSprite", "sprite": f"food/{art}.svg"},
                {"component": "Rigidbody", "mass": 0.4, "useGravity": True, "freezePositionZ": True},
                {"component": "BoxCollider", "size": [60, 56, 40]},
            ]})
    write("content/templates/FoodMainMenu/EuleMainMenu.json", {
        "comment": "A blue owl of the menu that brings food collected in a level to its pile.",
        "name": "EuleMainMenu", "layer": "Owl", "position": [0, 0, -2],
        "components": [
            {"component": "BoneAnimation", "rig": "owl_blue", "defaultClip": "Default"},
            {"component": "Rigidbody", "mass": 0.003, "drag": 2, "useGravity": False},
            {"component": "FoodEuleFlyMainMenu"},
        ]})


# name, art, x, size (w, h) of the picture, scale, mouth (from the feet, as drawn on screen), call sound
ANIMALS = [
    ("Elefant", "elefant", -640, (414, 360), 0.8, (-70, 140), "Elephant"),
    ("Affe", "monkey", 130, (304, 334), 0.8, (-4, 150), "Monkey"),
    ("Giraffe", "giraffe", 680, (336, 420), 0.8, (-88, 249), "Giraffe"),
    ("Loewe", "lion", 1390, (374, 374), 0.75, (0, 155), "Lion"),
]


def animal_rig(art, size, scale):
    w, h = size
    return {
        "bones": [{"name": "body", "sprite": f"menu/animals/{art}.svg", "pivot": [0, -h / 2],
                   "scaleX": scale, "scaleY": scale}],
        "clips": {
            "Default": {"length": 2.4, "loop": True, "ease": "smooth", "tracks": {"body": [
                {"t": 0, "y": 0, "rotation": 0}, {"t": 1.2, "y": 5, "rotation": 0.8}, {"t": 2.4, "y": 0, "rotation": 0}]}},
            "Freude": {"length": 1.2, "ease": "smooth", "tracks": {"body": [
                {"t": 0, "y": 0, "rotation": 0}, {"t": 0.3, "y": 45, "rotation": -6},
                {"t": 0.6, "y": 0, "rotation": 5}, {"t": 0.85, "y": 18, "rotation": -2},
                {"t": 1.2, "y": 0, "rotation": 0}]},
                "events": [{"t": 1.15, "tag": "default"}]},
            "Eat": {"length": 0.8, "loop": True, "ease": "smooth", "tracks": {"body": [
                {"t": 0, "y": 0}, {"t": 0.4, "y": -6}, {"t": 0.8, "y": 0}]}},
        }}


def animals():
    write("content/rigs/menu_animal_eat.json", {"clips": {
        "Default": {"length": 1, "loop": True, "tracks": {"": [{"t": 0, "rotation": 0}]}},
        "Eat": {"length": 0.8, "loop": True, "ease": "smooth", "tracks": {"": [
            {"t": 0, "rotation": 0}, {"t": 0.4, "rotation": -3}, {"t": 0.8, "rotation": 0}]}},
    }}, "The menu animals' eating: a slow chewing nod of the whole animal, and standing still.")
    objs = []
    for name, art, x, size, scale, mouth, call in ANIMALS:
        write(f"content/rigs/menu_{art}.json", animal_rig(art, size, scale),
              f"The {art} of the menu world: one picture that bobs when idle, hops when tapped, chews.")
        w, h = size[0] * scale, size[1] * scale
        objs.append({
            "name": name, "position": [x, FLOOR, 10],
            "components": [
                {"component": "BoneAnimation", "rig": f"menu_{art}", "defaultClip": "Default"},
                {"component": "ClipAnimation", "clips": "menu_animal_eat", "defaultClip": "Default"},
                {"component": "BoxCollider", "size": [w * 0.8, h * 0.9, 60], "center": [0, h * 0.45, 0]},
                {"component": "Rigidbody", "isKinematic": True, "useGravity": False},
                {"component": "FeedAnimal", "FoodTargetPoint": f"Tiere/{name}/Mouth",
                 "PlayEatAnimation": "Eat", "PlayDefaultAnimation": "Default"},
                {"component": "SoundSource", "clip": f"synth:call:{call}"},
            ],
            "children": [
                {"name": "Mouth", "position": [mouth[0], mouth[1], -1]},
                {"name": "Touch", "position": [0, h * 0.5, 0], "components": [
                    {"component": "BoxCollider", "size": [w * 0.6, h * 0.6, 70]},
                    {"component": "AnimalTouchAnimation", "PlayAnimationName": "Freude", "DefaultAnimation": "Default"},
                    {"component": "SoundSource", "clip": f"synth:call:{call}"},
                ]},
            ]})
    return {"name": "Tiere", "children": objs}


PILES = [("Honig", -290), ("Bananen", 390), ("Fleisch", 1060)]


def piles():
    out = []
    for name, x in PILES:
        slots = []
        n = 1
        for ry in SLOT_ROWS:
            for cx in SLOT_COLUMNS:
                slots.append({"name": str(n), "position": [cx, ry, 0]})
                n += 1
        out.append({"name": name, "position": [x, FLOOR, 0], "children": slots})
    return {"name": "Futter", "comment": "The food piles; each slot is where one item lies, bottom row first.",
            "children": out}


def owl_points():
    groups = []
    for name, x in PILES:
        groups.append({"name": name, "position": [x, 0, 0], "children": [
            {"name": "A", "position": [-160, 520, -2]}, {"name": "B", "position": [0, 560, -2]},
            {"name": "C", "position": [160, 520, -2]}]})
    return {"name": "EulenSpawnPoints", "comment": "Above the view, over each pile.", "children": groups}


def gallery():
    with open(os.path.join(ROOT, "content/art/collectables/manifest.json")) as f:
        m = json.load(f)
    kids = []
    for i, p in enumerate(m["pieces"]):
        assert p["name"] == f"puzzle{i}"
        kids.append({"name": p["name"], "active": False, "position": [p["x"] * 0.5, p["y"] * 0.5, 0],
                     "scale": 0.5, "components": [
                         {"component": "TintedSprite", "sprite": f"collectables/pieces/puzzle{i}.svg"}]})
    return [
        {"name": "GalerieRahmen", "position": [1100, 200, 3], "scale": 0.5,
         "components": [{"component": "TintedSprite", "sprite": "collectables/outline.svg"}]},
        {"name": "Galerie", "position": [1100, 200, 2],
         "components": [{"component": "AllAnimalsPuzzleAnimation", "Effekt": [
             "BallonEffektPuzzle", "BallonEffektPuzzleYellow", "BallonEffektPuzzleRed", "BallonEffektPuzzleGreen"]}],
         "children": kids},
    ]


def levels():
    items = []
    for name, x, kind in [("Elefant", -190, "LevelSelectItem"), ("Giraffe", 190, "LoadLevel")]:
        comps = [{"component": "TintedSprite", "sprite": f"menu/items/{name.lower()}.svg"},
                 {"component": "BoxCollider", "size": [220, 180, 10]},
                 {"component": kind}]
        if kind == "LoadLevel":
            comps.append({"component": "SoundSource", "clip": "synth:click"})
        items.append({"name": name, "position": [x, 225, 10], "components": comps, "children": [
            {"name": "Rahmen", "position": [0, 0, 0.1],
             "components": [{"component": "TintedSprite", "sprite": "menu/items/frame.svg"}]}]})
    return {"name": "Levels", "children": items}


def world():
    strip_x = 300   # the strips cover the camera's range -400 ... 1000 plus half a view each side
    objs = [
        {"name": "Himmel", "position": [strip_x, 0, 100], "scale": [1.08, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/sky.svg"}]},
    ]
    clouds = [(-860, 300, 1), (-430, 330, 3), (-30, 345, 2), (430, 330, 1), (1490, 300, 2)]  # none behind the gallery
    for i, (x, y, k) in enumerate(clouds):
        objs.append({"name": f"Wolke{i + 1}", "position": [x, y, 96],
                     "components": [{"component": "TintedSprite", "sprite": f"menu/world/cloud_{k}.svg"}]})
    objs += [
        {"name": "Huegel", "position": [strip_x, 0, 90], "scale": [1.08, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/hills.svg"}]},
        {"name": "Wiese", "comment": "The meadow, the water and the grass in front.",
         "position": [strip_x, 0, 80], "scale": [1.08, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/ground.svg"}]},
        {"name": "Boden", "comment": "What the food lies on.", "position": [strip_x, FLOOR - 50, 0],
         "components": [{"component": "BoxCollider", "size": [3000, 100, 200]}]},
    ]
    return {"name": "Welt", "children": objs}


def scene():
    return {
        "comment": "The menu world: scroll sideways, tap a framed picture to play it, feed the animals with "
                   "the food the owls bring, and see the found puzzle pieces in the gallery up on the right. "
                   "Written by tools/MenuScene/make.py.",
        "gravity": [0, -1000, 0],
        "objects": [
            {"name": "FoodStack", "template": "Records/FoodStack"},
            {"name": "AllAnimalsPuzzleStack", "template": "Records/AllAnimalsPuzzleStack"},
            {"name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [
                {"component": "Camera", "orthographicSize": 380},
                {"component": "MainMenuMoveCameraScript", "MinX": -400, "MaxX": 1000},
                {"component": "FoodForAnimal"}]},
            {"name": "Widget Camera", "position": [0, 0, -10],
             "components": [{"component": "Camera", "widgetCamera": True, "depth": 1}]},
            {"name": "LevelToLoad", "tag": "Respawn",
             "comment": "Carries the chosen level's name through the loading scene."},
            world(),
            levels(),
            piles(),
            owl_points(),
            {"name": "FoodSpawner", "components": [{"component": "FoodSpawner",
                "HonigStack": "Futter/Honig", "BananenStack": "Futter/Bananen", "FleischStack": "Futter/Fleisch",
                "HonigEulenSpawnPoints": "EulenSpawnPoints/Honig",
                "BananenEulenSpawnPoints": "EulenSpawnPoints/Bananen",
                "FleischEulenSpawnPoints": "EulenSpawnPoints/Fleisch"}]},
            animals(),
            *gallery(),
        ]}


if __name__ == "__main__":
    food_templates()
    write("content/scenes/MainMenu.json", scene())
