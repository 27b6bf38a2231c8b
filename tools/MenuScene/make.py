#!/usr/bin/env python3
"""Writes the menu world: content/scenes/MainMenu.json, the menu food and owl templates and the menu
animals' rigs. Run from the repository root: python3 tools/MenuScene/make.py"""
import json
import math
import os

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
FLOOR = -230.0          # where the animals stand and the food piles lie
# The ground's collider: its top is the floor, and it reaches far below and to either side of anything a
# screen of any shape shows, so that food let go low on the screen (on the water, at the bottom edge) or
# with the mouse held outside the window is pushed back up onto the floor instead of falling out of the
# world. Its depth (also along z) keeps the push upwards for food let go up to about 1000 below the floor;
# along z it stays within the 1000 units behind the camera where ray tests start.
FLOOR_DEPTH = 2000.0
FLOOR_WIDTH = 12000.0
# Two walls close the world at the ends of what the camera can show: food that a quick flick of another
# item knocks flying (a held item pushes what it meets at the finger's speed) bounces back from them
# instead of landing beyond the scroll's reach or off the ground. Their inner faces are half a view
# (4:3 and 16:9 alike: 506.7 units) past the camera's ends; they are thick, so that food let go a little
# beyond a face (the mouse outside the window) is pushed back inside, and tall, so that nothing flies over.
WALL_VIEW_HALF = 380 * 4 / 3
WALL_WIDTH = 4000.0
WALL_HEIGHT = 100000.0
SLOT_COLUMNS = [-99, -33, 33, 99]
SLOT_ROWS = [30, 88, 146]   # slot centres above the floor; a food box is 56 high
RIPPLE_PERIOD = 510     # art/menu/world/ripples.svg repeats every 510 units
WATER_START = 1265      # the ripple strip (4590 wide) covers the view from here to 510 further left

# The world: the camera scrolls from CAMERA_MIN_X to CAMERA_MAX_X; the level items stand in a row from
# easy to hard, LEVEL_STEP apart, then comes the gallery at the far right.
CAMERA_MIN_X = -400
CAMERA_MAX_X = 2420
LEVEL_Y = 225           # the items' band: frames from 135 to 315, below the parents' buttons
LEVEL_X0 = -420
LEVEL_STEP = 280
GALLERY_X = 2560

# The interface (layer "UI", drawn by the widget camera): positions are pixels from the screen's centre on
# the 1024 x 768 design. The level items reach up to 315 above the centre and answer the same taps as the
# widgets over them, so the menu buttons sit above them and every dialog's buttons sit below them.
UI = "UI"
CLICK = "synth:click"
CONFIRM = "synth:confirm"


# Fitting the menu to every screen shape. The camera's size follows the screen's aspect ratio (380 up to
# 4:3, 320 up to 3:2, 285 wider, see DeviceCameraScript); the interface is laid out from the screen's
# corners and sized by its height. The menu buttons own the top strip of the screen: at every size the
# strip above the level items (whose frames reach MENU_ITEMS_TOP) holds a button of at least 6 % of the
# screen height, so the camera sits MENU_CAMERA_Y above the world's centre, and MENU_WIDE_Y_OFFSET more
# on screens wider than 3:2, which show the least height; the floor (y -230) stays in view in all bands.
MENU_CAMERA_Y = 25
MENU_WIDE_Y_OFFSET = 20
LEVELS_DROP = -35        # the level items' group sits this much lower than the items are authored
GALLERY_Y = 165 + LEVELS_DROP   # its top level with the items' frames (the group's drop included), below the buttons
MENU_BUTTON_HIGHT = 52   # a menu button's height and its gap to the edges and the next one, in pixels of
MENU_BUTTON_DIST = 8     # the 1024 x 768 design (GUIMenuSize scales them by the screen height)
STRIP_STRETCH = 1.2      # the world strips' x stretch: whole at 21:9 at either end of the scroll
STRIP_WIDTH = 4000       # the strips' pictures' width (menu/world/sky.svg, hills.svg, ground.svg)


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
    ("Affe", "monkey", 130, (308, 340), 0.8, (0, 140), "Monkey"),
    ("Giraffe", "giraffe", 680, (336, 420), 0.8, (-88, 249), "Giraffe"),
    ("Loewe", "lion", 1390, (368, 384), 0.75, (0, 146), "Lion"),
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
                # Eating chews; the animal's call is for a tap (on its touch area below).
                {"component": "SoundSource", "clip": "synth:chew"},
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
        {"name": "GalerieRahmen", "position": [GALLERY_X, GALLERY_Y, 3], "scale": 0.5,
         "components": [{"component": "TintedSprite", "sprite": "collectables/outline.svg"}]},
        {"name": "Galerie", "position": [GALLERY_X, GALLERY_Y, 2],
         "components": [{"component": "AllAnimalsPuzzleAnimation", "Effekt": [
             "BallonEffektPuzzle", "BallonEffektPuzzleYellow", "BallonEffektPuzzleRed", "BallonEffektPuzzleGreen"]}],
         "children": kids},
    ]


# The levels from easy to hard (3 to 9 pieces), each named like its scene; the elephant's item answers
# short and double taps (LevelSelectItem), the others any tap, with a click (LoadLevel).
LEVELS = ["Affe", "Elefant", "Nilpferd", "Loewe", "Pinguin", "Giraffe", "Baer", "Kuh", "Krokodil", "Zebra"]


def levels():
    items = []
    for i, name in enumerate(LEVELS):
        kind = "LevelSelectItem" if name == "Elefant" else "LoadLevel"
        comps = [{"component": "TintedSprite", "sprite": f"menu/items/{name.lower()}.svg"},
                 {"component": "BoxCollider", "size": [220, 180, 10]},
                 {"component": kind},
                 {"component": "ShowLevelDone", "DoneMark": f"Levels/{name}/Stern"}]
        if kind == "LoadLevel":
            comps.append({"component": "SoundSource", "clip": "synth:click"})
        # On their own layer, which the menu food falls through (content/game.json): food let go over a
        # picture does not stay lying on its frame.
        items.append({"name": name, "layer": "LevelItem", "position": [LEVEL_X0 + i * LEVEL_STEP, LEVEL_Y, 10],
                      "components": comps,
                      "children": [
                          {"name": "Rahmen", "position": [0, 0, 0.1],
                           "components": [{"component": "TintedSprite", "sprite": "menu/items/frame.svg"}]},
                          {"name": "Stern", "active": False, "position": [86, 58, -0.2],
                           "comment": "The mark of a finished level, shown by ShowLevelDone.",
                           "components": [{"component": "TintedSprite", "sprite": "menu/items/done.svg"}]}]})
    return {"name": "Levels", "children": items}


def fit_levels(group):
    """Lowers the level items' group a little, so that the menu buttons fit above it on wide screens."""
    group["position"] = [0, LEVELS_DROP, 0]
    return group


def mirrored_sides(sprite):
    """Two children of a world strip: its picture mirrored, left and right of it. The strips cover the
    camera's range and half a 21:9 view beyond; a 32:9 screen shows more, and there the strip goes on
    seamlessly in its mirror image (the edge meets itself)."""
    return [{"name": name, "position": [side * STRIP_WIDTH, 0, 0], "scale": [-1, 1, 1],
             "components": [{"component": "TintedSprite", "sprite": sprite}]}
            for name, side in (("Links", -1), ("Rechts", 1))]


def world():
    # The strips are drawn in world units about x 1550 and stretched by STRIP_STRETCH about their centre,
    # so they cover the camera's range plus half a 21:9 view and the scroll's overshoot at either end;
    # their mirrored copies reach as far again beyond for wider screens.
    strip_x = 1200
    objs = [
        {"name": "Himmel", "position": [strip_x, 0, 100], "scale": [STRIP_STRETCH, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/sky.svg"}],
         "children": mirrored_sides("menu/world/sky.svg")},
    ]
    # x, y, picture, bob: a cloud rises and sinks by up to 2 x bob x 60 units (its step is per frame)
    clouds = [(-860, 300, 1, 0.05), (-430, 330, 3, 0.035), (-30, 345, 2, 0.06), (430, 330, 1, 0.045),
              (1000, 320, 3, 0.04), (1490, 300, 2, 0.055), (1960, 335, 1, 0.05),
              (3080, 320, 3, 0.045)]  # none behind the gallery
    for i, (x, y, k, bob) in enumerate(clouds):
        objs.append({"name": f"Wolke{i + 1}", "position": [x, y, 96],
                     "components": [{"component": "TintedSprite", "sprite": f"menu/world/cloud_{k}.svg"},
                                    {"component": "CloudMovement", "scale": bob}]})
    objs += [
        {"name": "Huegel", "position": [strip_x, 0, 90], "scale": [STRIP_STRETCH, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/hills.svg"}],
         "children": mirrored_sides("menu/world/hills.svg")},
        {"name": "Wiese", "comment": "The meadow, the water and the grass in front.",
         "position": [strip_x, 0, 80], "scale": [STRIP_STRETCH, 1, 1],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/ground.svg"}],
         "children": mirrored_sides("menu/world/ground.svg")},
        # The ripples repeat every 510 units: sliding from the start marker to the end marker and
        # jumping back looks like water flowing on for ever, and the strip covers the whole view all along.
        {"name": "Wasser", "comment": "The ripples on the water, drifting slowly to the left.",
         "position": [WATER_START, -315, 79.5],
         "components": [{"component": "TintedSprite", "sprite": "menu/world/ripples.svg"},
                        {"component": "Wassermove", "minx": "Welt/WasserEnde", "newx": "Welt/WasserAnfang"}]},
        {"name": "WasserAnfang", "position": [WATER_START, -315, 79.5]},
        {"name": "WasserEnde", "position": [WATER_START - RIPPLE_PERIOD, -315, 79.5]},
        {"name": "Boden", "comment": "What the food lies on, all along the world.",
         "position": [strip_x, FLOOR - FLOOR_DEPTH / 2, 0],
         "components": [{"component": "BoxCollider", "size": [FLOOR_WIDTH, FLOOR_DEPTH, FLOOR_DEPTH]}]},
    ]
    wall_y = FLOOR - FLOOR_DEPTH + WALL_HEIGHT / 2
    for name, face, side in (("WandLinks", CAMERA_MIN_X - WALL_VIEW_HALF, -1),
                             ("WandRechts", CAMERA_MAX_X + WALL_VIEW_HALF, 1)):
        objs.append({"name": name, "comment": "Keeps the food within the camera's reach.",
                     "position": [round(face + side * WALL_WIDTH / 2, 2), wall_y, 0],
                     "components": [{"component": "BoxCollider", "size": [WALL_WIDTH, WALL_HEIGHT, FLOOR_DEPTH]}]})
    return {"name": "Welt", "children": objs}


def tap_button(name, art, pos, target, component, methods, scale=1.0, radius=46):
    """A widget that answers a tap: a picture, a round hit area, a click and the calls in order."""
    return {"name": name, "layer": UI, "position": pos, "scale": scale, "components": [
        {"component": "TintedSprite", "sprite": art},
        {"component": "SphereCollider", "radius": radius},
        {"component": "SoundSource", "clip": CLICK},
        {"component": "WidgetButton", "onClick": [
            {"target": target, "component": component, "method": m} for m in methods]}]}


def hold_button(path, art, pos, calls, scale=1.0):
    """A hold-to-confirm widget: a pale copy of the picture, and the picture itself filling up from the
    bottom while held (or tapped a few times); when full it runs the calls. Returns both objects."""
    x, y, z = pos
    name = path.rsplit("/", 1)[1]
    return [
        {"name": name + "Leer", "layer": UI, "position": [x, y, z + 1], "scale": scale,
         "components": [{"component": "TintedSprite", "sprite": art, "color": "#ffffff59"}]},
        {"name": name, "layer": UI, "position": [x, y, z], "scale": scale, "components": [
            {"component": "FilledSprite", "sprite": art, "fillAmount": 0},
            {"component": "SphereCollider", "radius": 46},
            {"component": "SoundSource", "clip": CLICK},
            {"component": "UIFilledButton", "mySprite": path, "WidgetCamera": "Widget Camera",
             "Click1": CLICK, "Click2": CONFIRM,
             "onChargingDone": [{"target": t, "component": c, "method": m} for t, c, m in calls]}]},
    ]


DIALOG_Z = 50   # the panel behind its buttons (lower z is drawn in front and hit first)
# The new-game dialog can be open together with a parents' dialog (the banner stays beside those, the menu
# buttons beside it), so the whole of it, panel to words, lies nearer than the whole of theirs.
NEW_GAME_Z = DIALOG_Z - 60

# The dialogs' words. Each text is a label in two copies (UILabelTextSwitcherMoreLanguages): one with the
# regular font for English, German, French and Spanish (and English for every other language), one with
# the font that holds Cyrillic, Japanese and Chinese. Both fonts are subsets made from these texts by
# tools/Fonts/make.py: run it again after changing a text.
REGULAR_FONT = "fonts/OwlPuzzleSans.ttf"
UNICODE_FONT = "fonts/OwlPuzzleUnicode.ttf"
INK = "#5b3a17"
LANGS = [("ENText", "en"), ("DEText", "de"), ("FRText", "fr"), ("SPText", "es"), ("RUText", "ru"),
         ("JapanText", "ja"), ("ChinaText", "zh")]
TEXTS = {
    "settings": {"en": "Settings", "de": "Einstellungen", "fr": "Réglages", "es": "Ajustes", "ru": "Настройки",
                 "ja": "設定", "zh": "设置"},
    "sound_off": {"en": "Hold to turn the sound off", "de": "Halten: Ton aus",
                  "fr": "Maintenir pour couper le son", "es": "Mantén pulsado para quitar el sonido",
                  "ru": "Удерживайте, чтобы выключить звук", "ja": "長押しで音を消す", "zh": "按住关闭声音"},
    "sound_on": {"en": "Hold to turn the sound on", "de": "Halten: Ton an",
                 "fr": "Maintenir pour remettre le son", "es": "Mantén pulsado para activar el sonido",
                 "ru": "Удерживайте, чтобы включить звук", "ja": "長押しで音を出す", "zh": "按住打开声音"},
    "rate_line": {"en": "Hold to rate the game", "de": "Halten: Spiel bewerten", "fr": "Maintenir pour noter le jeu",
                  "es": "Mantén pulsado para valorar el juego", "ru": "Удерживайте, чтобы оценить игру",
                  "ja": "長押しでゲームを評価", "zh": "按住为游戏评分"},
    "start_again": {"en": "Hold to start again:\nfood and found pieces go", "de": "Halten: neu anfangen,\nFutter und Teile gehen weg",
                    "fr": "Maintenir pour recommencer :\nnourriture et pièces effacées",
                    "es": "Mantén pulsado: empezar de\nnuevo, sin comida ni piezas",
                    "ru": "Удерживайте, чтобы начать заново:\nеда и детали пропадут",
                    "ja": "長押しで最初から\n（食べ物とピースが消えます）", "zh": "按住重新开始\n（食物和拼图会清除）"},
    "lock_off": {"en": "Hold for the child lock: full\nscreen, keys cannot quit", "de": "Halten: Kindersperre an,\nVollbild, Tasten beenden nichts",
                 "fr": "Maintenir : verrou enfant,\nplein écran, touches sans effet",
                 "es": "Mantén: bloqueo infantil,\npantalla completa, sin salir",
                 "ru": "Удерживайте: детский замок,\nполный экран, без выхода", "ja": "長押しでチャイルドロック\n（全画面、キーで終了しない）",
                 "zh": "按住开启儿童锁\n（全屏，按键不会退出）"},
    "lock_on": {"en": "Hold to turn the child lock off", "de": "Halten: Kindersperre aus",
                "fr": "Maintenir pour ôter le verrou enfant", "es": "Mantén pulsado para quitar el bloqueo",
                "ru": "Удерживайте, чтобы снять детский замок", "ja": "長押しでチャイルドロック解除", "zh": "按住关闭儿童锁"},
    "quit": {"en": "Hold to leave the game", "de": "Halten: Spiel beenden", "fr": "Maintenir pour quitter le jeu",
             "es": "Mantén pulsado para salir del juego", "ru": "Удерживайте, чтобы выйти из игры",
             "ja": "長押しでゲームを終了", "zh": "按住退出游戏"},
    "more_games": {"en": "More games", "de": "Mehr Spiele", "fr": "Plus de jeux", "es": "Más juegos",
                   "ru": "Другие игры", "ja": "ほかのゲーム", "zh": "更多游戏"},
    "more_line": {"en": "Hold to see more games", "de": "Halten: mehr Spiele ansehen",
                  "fr": "Maintenir pour voir plus de jeux", "es": "Mantén pulsado para ver más juegos",
                  "ru": "Удерживайте, чтобы увидеть другие игры", "ja": "長押しでほかのゲームを見る", "zh": "按住查看更多游戏"},
    "rate": {"en": "Rate the game", "de": "Spiel bewerten", "fr": "Noter le jeu", "es": "Valorar el juego",
             "ru": "Оцените игру", "ja": "ゲームを評価", "zh": "为游戏评分"},
    "stars_line": {"en": "Hold the star to rate the game", "de": "Stern halten: Spiel bewerten",
                   "fr": "Maintenir l'étoile pour noter le jeu", "es": "Mantén pulsada la estrella para valorar",
                   "ru": "Удерживайте звезду, чтобы оценить игру", "ja": "星を長押しして評価", "zh": "按住星星为游戏评分"},
    "new_game": {"en": "A new game", "de": "Ein neues Spiel", "fr": "Un nouveau jeu", "es": "Un juego nuevo",
                 "ru": "Новая игра", "ja": "新しいゲーム", "zh": "新游戏"},
    "new_game_line": {"en": "Hold to open it in the store", "de": "Halten: im Store öffnen",
                      "fr": "Maintenir pour l'ouvrir dans la boutique", "es": "Mantén pulsado para abrirlo en la tienda",
                      "ru": "Удерживайте, чтобы открыть в магазине", "ja": "長押しでストアを開く", "zh": "按住在商店打开"},
}


LINE_CHARS = 26   # a longer line of a dialog is broken in two at the space nearest its middle


def wrapped(text):
    if "\n" in text or len(text) <= LINE_CHARS or " " not in text:
        return text
    middle = len(text) // 2
    cut = min((i for i, c in enumerate(text) if c == " "), key=lambda i: abs(i - middle))
    return text[:cut] + "\n" + text[cut + 1:]


def label(name, pos, key, size):
    """A text of the dialogs in its two copies, both active in the scene (each switcher hides the copy that
    does not suit the language); returns both objects."""
    texts = {field: wrapped(TEXTS[key][lang]) for field, lang in LANGS}
    out = []
    for suffix, font, unicode in [("", REGULAR_FONT, False), ("Unicode", UNICODE_FONT, True)]:
        switch = {"component": "UILabelTextSwitcherMoreLanguages", **texts}
        if unicode:
            switch = {"component": "UILabelTextSwitcherMoreLanguages", "UnicodeBitMapFont": True, **texts}
        out.append({"name": name + suffix, "layer": UI, "position": [pos[0], pos[1], -DIALOG_Z - 1], "components": [
            {"component": "Label", "fontSize": size, "color": INK, "font": font}, switch]})
    return out


TITLE_Y = 173    # the middle of the panel's header band
TITLE_SIZE = 34
LINE_SIZE = 22


def dialog(path, pos, close, children, scale=1.0, z=DIALOG_Z):
    """A parent dialog: the panel, whose collider keeps taps from the widgets behind it and whose sound
    source rings when a hold button on it fires, a close button at its top right, and what it holds.
    It starts closed (inactive), in the middle of the screen and sized with it."""
    name = path.rsplit("/", 1)[1]
    target, component, method = close
    return {"name": name, "layer": UI, "active": False, "position": [pos[0], pos[1], z], "scale": scale,
            "components": [
                fit_widget("Centre", pos, scale, fit_width=True),
                {"component": "TintedSprite", "sprite": "menu/dialog.svg"},
                {"component": "BoxCollider", "size": [616, 408, 10]},
                {"component": "SoundSource", "clip": CONFIRM}],
            "children": [tap_button("Schliessen", "menu/buttons/close.svg", [262, 150, -DIALOG_Z], target, component,
                                    [method], scale=0.8)] + children}


def owl_picture(x):
    return {"name": "Eule", "layer": UI, "position": [x, -40, -DIALOG_Z], "scale": 1.1,
            "components": [{"component": "TintedSprite", "sprite": "owl/owl.svg"}]}


def fit_widget(corner, offset, scale=1.0, fit_width=False):
    """Places an interface object from a corner of the screen (offset and scale on the 1024 x 768 design),
    scaled with the screen."""
    fit = {"component": "WidgetFit", "Corner": corner, "Offset": list(offset[:2]), "Scale": scale}
    if fit_width:
        fit["FitWidth"] = True
    return fit


def menu_buttons():
    """Top right, small and out of a child's way: settings, more apps, rating, laid out in a row from the
    corner and sized to the screen."""
    gui = ("Dialogs", "GuiButtons")
    kids = []
    for name, art, method in [("Einstellungen", "settings", "OpenSettingAppsDialog"),
                              ("MehrApps", "more_apps", "OpenDownLoadMoreAppsDialog"),
                              ("Bewerten", "rate", "OpenRateAppDialog")]:
        kids.append(tap_button(name, f"menu/buttons/{art}.svg", [0, 0, 0], gui[0], gui[1], [method]))
    return {"name": "MenuButtons", "comment": "The parents' buttons; hidden while one of their dialogs is open.",
            "components": [
                {"component": "GUIMenuSize", "ButtonHight": MENU_BUTTON_HIGHT, "ButtonDist": MENU_BUTTON_DIST},
                {"component": "GUIMenuRow", "Corner": "TopRight",
                 "Buttons": [f"MenuButtons/{k['name']}" for k in kids]}],
            "children": kids}


SETTING_ROWS = [100, 37, -26, -89, -152]   # the settings' rows; the last (quit) shows only under the child lock
ROW_SCALE = 0.68   # the rows' hold buttons, 63 apart, just clear of each other
ROW_BUTTON_X = -190   # clear of the panel's leaves at the bottom left
ROW_TEXT_X = 55


def settings_dialog(g):
    """The parents' settings, one row each: a hold button on the left and what it does beside it. Sound on
    and off, rating the game, starting again, the child lock on and off, and, while the lock is on (when
    the back key no longer quits in the menu), leaving the game."""
    d = f"{g}/Einstellungen"
    sound, rate, again, lock, leave = SETTING_ROWS
    on_art, off_art = "menu/buttons/sound_on.svg", "menu/buttons/sound_off.svg"
    lock_on_art, lock_off_art = "menu/buttons/lock_on.svg", "menu/buttons/lock_off.svg"
    rows = [
        *label("Titel", [0, TITLE_Y], "settings", TITLE_SIZE),
        *hold_button(f"{d}/Ton", on_art, [ROW_BUTTON_X, sound, -DIALOG_Z], [(d, "GameSettings", "SwitchSound")], scale=ROW_SCALE),
        {"name": "TonAnText", "layer": UI, "children": label("Text", [ROW_TEXT_X, sound], "sound_off", LINE_SIZE)},
        {"name": "TonAusText", "layer": UI, "children": label("Text", [ROW_TEXT_X, sound], "sound_on", LINE_SIZE)},
        *hold_button(f"{d}/Bewerten", "menu/buttons/rate.svg", [ROW_BUTTON_X, rate, -DIALOG_Z],
                     [(g, "GuiButtons", "OpenRateAppDialog")], scale=ROW_SCALE),
        *label("BewertenText", [ROW_TEXT_X, rate], "rate_line", LINE_SIZE),
        *hold_button(f"{d}/NeuAnfangen", "menu/buttons/start_again.svg", [ROW_BUTTON_X, again, -DIALOG_Z],
                     [(d, "GameSettings", "StartAgain")], scale=ROW_SCALE),
        *label("NeuAnfangenText", [ROW_TEXT_X, again], "start_again", LINE_SIZE),
        *hold_button(f"{d}/Kindersperre", lock_off_art, [ROW_BUTTON_X, lock, -DIALOG_Z],
                     [(d, "GameSettings", "SwitchChildLock")], scale=ROW_SCALE),
        {"name": "SperreAnText", "layer": UI, "children": label("Text", [ROW_TEXT_X, lock], "lock_on", LINE_SIZE)},
        {"name": "SperreAusText", "layer": UI, "children": label("Text", [ROW_TEXT_X, lock], "lock_off", LINE_SIZE)},
        {"name": "Beenden", "layer": UI, "active": False, "children": [
            *hold_button(f"{d}/Beenden/Knopf", "menu/buttons/quit.svg", [ROW_BUTTON_X, leave, -DIALOG_Z],
                         [(g, "GuiButtons", "QuitGame")], scale=ROW_SCALE),
            *label("Text", [ROW_TEXT_X, leave], "quit", LINE_SIZE)]},
    ]
    settings = dialog(d, [0, -30], (g, "GuiButtons", "CloseSettingAppDialog"), rows)
    settings["components"].append({"component": "GameSettings", "SoundButton": f"{d}/Ton", "SoundButtonPale": f"{d}/TonLeer",
                                   "SoundOnPicture": on_art, "SoundOffPicture": off_art,
                                   "SoundOnText": f"{d}/TonAnText", "SoundOffText": f"{d}/TonAusText",
                                   "LockButton": f"{d}/Kindersperre", "LockButtonPale": f"{d}/KindersperreLeer",
                                   "LockOnPicture": lock_on_art, "LockOffPicture": lock_off_art,
                                   "LockOnText": f"{d}/SperreAnText", "LockOffText": f"{d}/SperreAusText",
                                   "QuitRow": f"{d}/Beenden"})
    return settings


def dialogs():
    """The parents' dialogs: a title, a close button, and hold buttons that fill up before they do
    anything (so that a child's stray tap changes nothing), each with a line of what it does."""
    g = "Dialogs"
    settings = settings_dialog(g)
    more = dialog(f"{g}/MehrApps", [0, -30], (g, "GuiButtons", "CloseDownloadMoreApps"), [
        *label("Titel", [0, TITLE_Y], "more_games", TITLE_SIZE),
        *label("Text", [0, 100], "more_line", LINE_SIZE),
        *hold_button(f"{g}/MehrApps/Laden", "menu/buttons/more_apps.svg", [-130, -40, -DIALOG_Z],
                     [(f"{g}/MehrApps/Laden", "GuiBanner", "DownloadApp"), (g, "GuiButtons", "CloseDownloadMoreApps")],
                     scale=1.3),
        owl_picture(130)])
    # The maker's page in each store (configuration, like the rating identifiers below).
    next(c for c in more["children"] if c["name"] == "Laden")["components"].append(
        {"component": "GuiBanner", "ShopURLGoogle": "market://search?q=pub:Owl+Puzzle",
         "ShopURLApple": "itms-apps://itunes.apple.com/developer/id1"})
    # The rating dialog's button is not where the settings dialog's rating button was: a finger still
    # holding that one must not go on to fill this one.
    rate = dialog(f"{g}/Bewerten", [0, -30], (g, "GuiButtons", "CloseRateAppDialog"), [
        *label("Titel", [0, TITLE_Y], "rate", TITLE_SIZE),
        *label("Text", [0, 100], "stars_line", LINE_SIZE),
        owl_picture(-130),
        *hold_button(f"{g}/Bewerten/Sterne", "menu/buttons/rate.svg", [130, -40, -DIALOG_Z],
                     [(g, "GuiButtons", "RateAppAndCloseDialog")], scale=1.5)])
    return {"name": g, "components": [{"component": "GuiButtons",
        "SettingAppDialog": f"{g}/Einstellungen", "DownloadAppDialog": f"{g}/MehrApps", "RateAppDialog": f"{g}/Bewerten",
        "NewGameDownloadDialog": "MoreGames/NeuesSpiel",
        "SettingButton": "MenuButtons/Einstellungen", "DownloadAppsButton": "MenuButtons/MehrApps",
        "RateAppButton": "MenuButtons/Bewerten", "LevelHolder": "Levels",
        # Store identifiers of this game (configuration).
        "AndroidRateApp": "com.example.owlpuzzle", "IphoneRateApp": "1"}],
        "children": [settings, more, rate]}


# The publisher's banner sits in the parents' row at the top right, left of their buttons and as high as
# they are, in the strip above the level items that nothing a child touches passes through at any scroll.
# (At the bottom left it lay on the food piles and the animals' feet on every screen wider than 4:3, where
# the world's floor is the screen's bottom edge.) Its box is 240 x 100 at scale 1.
BANNER_SCALE = MENU_BUTTON_HIGHT / 100
BANNER_OFFSET = [-(MENU_BUTTON_DIST + 3 * (MENU_BUTTON_HIGHT + MENU_BUTTON_DIST) + 240 * BANNER_SCALE / 2),
                 -(MENU_BUTTON_DIST + MENU_BUTTON_HIGHT / 2)]
BANNER_AT = [512 + BANNER_OFFSET[0], 384 + BANNER_OFFSET[1], 0]


def more_games():
    """The publisher's banner: shown in the parents' row at the top right (above everything a child taps in
    the world) while a banner is on offer; it opens the new-game dialog, whose hold button opens the game's
    store page."""
    g = "MoreGames"
    new_game = dialog(f"{g}/NeuesSpiel", [0, -110], (g, "MoreGameHolder", "CloseNewBannerDownloadDialog"), [
        *label("Titel", [0, TITLE_Y], "new_game", TITLE_SIZE),
        *label("Text", [0, 100], "new_game_line", LINE_SIZE),
        *hold_button(f"{g}/NeuesSpiel/Laden", "menu/buttons/ok.svg", [0, -40, -DIALOG_Z],
                     [(g, "MoreGameHolder", "DownloadNewGame")], scale=1.5)], scale=0.75, z=NEW_GAME_Z)
    banner = {"name": "Banner", "layer": UI, "active": False, "position": BANNER_AT, "components": [
        fit_widget("TopRight", BANNER_OFFSET, BANNER_SCALE),
        # The publisher's picture can have any size: it is fitted into the button's box.
        {"component": "TextureWidget", "size": [240, 100]},
        {"component": "BoxCollider", "size": [240, 100, 10]},
        {"component": "SoundSource", "clip": CLICK},
        {"component": "WidgetButton", "onClick": [
            {"target": g, "component": "MoreGameHolder", "method": "ShowNewBannerDownloadDialog"}]}]}
    return {"name": g, "components": [{"component": "MoreGameHolder", "NewGameDownloadDialog": f"{g}/NeuesSpiel",
                                       "NewGameDownloadButton": f"{g}/Banner", "NewGameBanner": f"{g}/Banner"}],
            "children": [banner, new_game]}


def scene():
    return {
        "comment": "The menu world: scroll sideways, tap a framed picture to play it, feed the animals with "
                   "the food the owls bring, and see the found puzzle pieces in the gallery at the far right. "
                   "Written by tools/MenuScene/make.py.",
        "gravity": [0, -1000, 0],
        "objects": [
            {"name": "FoodStack", "template": "Records/FoodStack"},
            {"name": "AllAnimalsPuzzleStack", "template": "Records/AllAnimalsPuzzleStack"},
            {"name": "Main Camera", "tag": "MainCamera", "position": [0, MENU_CAMERA_Y, -10], "components": [
                {"component": "Camera", "orthographicSize": 380},
                {"component": "DeviceCameraScript", "CameraYOffset1_7": MENU_WIDE_Y_OFFSET},
                {"component": "MainMenuMoveCameraScript", "MinX": CAMERA_MIN_X, "MaxX": CAMERA_MAX_X,
                 # what a 4:3 camera shows beside it, rounded down so that on 4:3 the ends stay
                 "ReachHalfWidth": math.floor(WALL_VIEW_HALF * 100) / 100},
                {"component": "FoodForAnimal"}]},
            {"name": "Widget Camera", "position": [0, 0, -10],
             "components": [{"component": "Camera", "widgetCamera": True, "depth": 1}]},
            {"name": "LevelToLoad", "tag": "Respawn",
             "comment": "Carries the chosen level's name through the loading scene."},
            world(),
            fit_levels(levels()),
            piles(),
            owl_points(),
            {"name": "FoodSpawner", "components": [{"component": "FoodSpawner",
                "HonigStack": "Futter/Honig", "BananenStack": "Futter/Bananen", "FleischStack": "Futter/Fleisch",
                "HonigEulenSpawnPoints": "EulenSpawnPoints/Honig",
                "BananenEulenSpawnPoints": "EulenSpawnPoints/Bananen",
                "FleischEulenSpawnPoints": "EulenSpawnPoints/Fleisch"}]},
            animals(),
            *gallery(),
            menu_buttons(),
            dialogs(),
            more_games(),
        ]}


if __name__ == "__main__":
    food_templates()
    write("content/scenes/MainMenu.json", scene())
