#!/usr/bin/env bash
# The game's window against a bare MonoGame program drawing the same draw list (same textures and
# sizes, one SpriteBatch), in one run so the machine's load is shared:
#   bash bench/OwlPuzzle.BareWindow/compare.sh [FRAMES]      (default 600; 7200 is a 2-minute menu)
# Under a virtual X server (software GL) when there is no display. The pictures are kept in a temp folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
frames="${1:-600}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
dotnet build -c Release "$repo/src/OwlPuzzle.Desktop" --nologo -v q -o "$out/game" >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
dotnet build -c Release "$here" --nologo -v q -o "$out/bare" >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
export OWLPUZZLE_PICTURE_CACHE="$out/cache"
cmd=(python3 "$here/compare.py" "$out/game/OwlPuzzle.Desktop" "$out/bare/OwlPuzzle.BareWindow" "$out" "$frames")
if [ -z "${DISPLAY:-}" ]; then
  bash "$repo/.ci/with-xvfb.sh" "${cmd[@]}"
else
  "${cmd[@]}"
fi
