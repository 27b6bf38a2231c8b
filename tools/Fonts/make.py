#!/usr/bin/python3
"""Makes the labels' two fonts under content/fonts/ as small subsets holding just the characters of the
label texts in the scenes (and printable ASCII), so a player's machine needs no fonts of its own:

  OwlPuzzleSans.ttf     the regular copy's font (English, German, French, Spanish), from DejaVu Sans Bold
  OwlPuzzleUnicode.ttf  the copy for Russian, Japanese and Chinese, from WenQuanYi Micro Hei

Run from the repository root after changing a label text (a test fails while a shown character is
missing): /usr/bin/python3 tools/Fonts/make.py
Needs Debian's python3-fonttools, fonts-dejavu-core and fonts-wqy-microhei."""
import glob
import json
import os
import re

from fontTools import subset
from fontTools.ttLib import TTCollection, TTFont

ROOT = os.path.normpath(os.path.join(os.path.dirname(__file__), "..", ".."))
OUT = os.path.join(ROOT, "content", "fonts")
FONTS = {
    "fonts/OwlPuzzleSans.ttf": {
        "source": "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "licence": ("/usr/share/doc/fonts-dejavu-core/copyright", "LICENSE-DejaVu.txt"),
        "family": "Owl Puzzle Sans",
    },
    "fonts/OwlPuzzleUnicode.ttf": {
        "source": "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "licence": ("/usr/share/doc/fonts-wqy-microhei/copyright", "LICENSE-WenQuanYi.txt"),
        "family": "Owl Puzzle Unicode",
    },
}
# Which texts each copy of a label can show (the regular copy says ENText for every other language).
REGULAR_FIELDS = ["ENText", "DEText", "FRText", "SPText"]
UNICODE_FIELDS = ["RUText", "JapanText", "ChinaText"]


def scene_objects(objs):
    for o in objs:
        yield o
        yield from scene_objects(o.get("children", []))


def label_texts():
    """font path -> the characters its labels show."""
    chars = {path: set(chr(c) for c in range(0x20, 0x7f)) for path in FONTS}
    for file in sorted(glob.glob(os.path.join(ROOT, "content", "scenes", "*.json"))):
        text = re.sub(r"^\s*//.*$", "", open(file, encoding="utf-8").read(), flags=re.M)
        for o in scene_objects(json.loads(text).get("objects", [])):
            comps = {c.get("component"): c for c in o.get("components", [])}
            label, switch = comps.get("Label"), comps.get("UILabelTextSwitcherMoreLanguages")
            if not label or label.get("font") not in FONTS:
                continue
            fields = ["text"]
            if switch:
                fields = UNICODE_FIELDS if switch.get("UnicodeBitMapFont") else REGULAR_FIELDS
                fields = [f for f in fields if f in switch]
            for f in fields:
                chars[label["font"]].update((switch or label).get(f, ""))
    return chars


def main():
    os.makedirs(OUT, exist_ok=True)
    for path, want in label_texts().items():
        settings = FONTS[path]
        src = settings["source"]
        font = TTCollection(src).fonts[0] if src.endswith(".ttc") else TTFont(src)
        cmap = font.getBestCmap()
        missing = sorted(c for c in want if ord(c) not in cmap and not c.isspace())
        if missing:
            raise SystemExit(f"{os.path.basename(src)} has no glyph for {' '.join(missing)}")
        options = subset.Options()
        options.name_IDs = ["*"]
        options.name_languages = ["*"]
        options.notdef_outline = True
        options.layout_features = ["*"]
        sub = subset.Subsetter(options)
        sub.populate(unicodes=sorted(ord(c) for c in want if ord(c) in cmap))
        sub.subset(font)
        name = font["name"]
        for record in name.names:
            if record.nameID in (1, 4, 16):
                record.string = settings["family"]
            elif record.nameID == 6:
                record.string = settings["family"].replace(" ", "")
        font.recalcTimestamp = False   # the same texts give the same file
        font.save(os.path.join(ROOT, "content", path))
        licence, copy = settings["licence"]
        with open(os.path.join(OUT, copy), "w", encoding="utf-8") as out:
            out.write(f"{os.path.basename(path)} is a subset of {os.path.basename(src)}, renamed \"{settings['family']}\".\n\n")
            out.write(open(licence, encoding="utf-8").read())
            if "Apache-2.0" in open(licence, encoding="utf-8").read():
                out.write("\n\n" + open("/usr/share/common-licenses/Apache-2.0", encoding="utf-8").read())
        print(f"{path}: {len(want)} characters, {os.path.getsize(os.path.join(ROOT, 'content', path))} bytes")


if __name__ == "__main__":
    main()
