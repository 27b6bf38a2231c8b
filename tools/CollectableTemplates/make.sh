#!/bin/sh
# Writes the fifty collectable piece templates content/templates/PuzzleObj/Puzzle0.json ... Puzzle49.json,
# one for each picture in content/art/collectables/pieces/. Run from the repository root:
#   sh tools/CollectableTemplates/make.sh
set -e
out=content/templates/PuzzleObj
mkdir -p "$out"
n=0
while [ "$n" -lt 50 ]; do
  if [ ! -f "content/art/collectables/pieces/puzzle$n.svg" ]; then
    echo "missing content/art/collectables/pieces/puzzle$n.svg" >&2
    exit 1
  fi
  cat > "$out/Puzzle$n.json" <<JSON
{
  "comment": "Collectable piece $n: a balloon may carry it; it sinks from the popped balloon and its owl carries it off. Written by tools/CollectableTemplates/make.sh.",
  "name": "Puzzle$n",
  "position": [0, 0, -3],
  "scale": 0.7,
  "components": [
    {"component": "TintedSprite", "sprite": "collectables/pieces/puzzle$n.svg"},
    {"component": "Rigidbody", "mass": 0.4, "useGravity": false, "detectCollisions": false}
  ]
}
JSON
  n=$((n + 1))
done
