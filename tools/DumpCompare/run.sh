#!/usr/bin/env bash
# Builds the game of a checkout (Release) and plays every run of cases.txt headless in it, writing the
# state dump and the preferences store each run leaves to OUT/NAME.dump.json and OUT/NAME.prefs.json.
#   bash tools/DumpCompare/run.sh REPO OUT
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$1" && pwd)"
mkdir -p "$2"
out="$(cd "$2" && pwd)"
dotnet build -c Release "$repo/src/OwlPuzzle.Desktop" --nologo -v q -o "$out/bin" >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
while read -r name scene frames seed input prefs; do
  case "$name" in ""|\#*) continue ;; esac
  rm -f "$out/$name.prefs.json"
  if [ "$prefs" != "-" ]; then cp "$here/$prefs" "$out/$name.prefs.json"; fi
  "$out/bin/OwlPuzzle.Desktop" --headless --scene "$scene" --frames "$frames" --seed "$seed" \
    --input "$here/$input" --prefs "$out/$name.prefs.json" --dump "$out/$name.dump.json"
done < "$here/cases.txt"
