#!/usr/bin/env bash
# The largest frame of the way menu -> loading -> level -> menu (tools/DumpCompare/flow-input.json),
# from --frame-times: the game in its window from an empty picture cache, then RUNS-1 times with the cache
# warm, then headless, one after the other so they share the machine's load:
#   bash bench/OwlPuzzle.BareWindow/flow.sh [RUNS]      (default 3 window runs)
# Under a virtual X server (software GL) when there is no display. The pictures are kept in a temp folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
runs="${1:-3}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$repo/src/OwlPuzzle.Desktop" --nologo -v q -o "$out/game" >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
export OWLPUZZLE_PICTURE_CACHE="$out/cache"
cmd=(python3 "$here/flow.py" "$out/game/OwlPuzzle.Desktop" "$repo/tools/DumpCompare" "$out" "$runs")
if [ -z "${DISPLAY:-}" ]; then
  bash "$repo/.ci/with-xvfb.sh" "${cmd[@]}"
else
  "${cmd[@]}"
fi
