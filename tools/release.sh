#!/usr/bin/env bash
# Builds the packages a player downloads: self-contained archives for Linux x64, Windows x64 and
# macOS (arm64, x64), each holding the game, its content and its native libraries, named after the
# version in Directory.Build.props; they land in out/release/. Options: --rid RID (repeatable),
# --out DIR. `tools/release.sh icons` remakes the icon files from the owl picture.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cd "$here/.."
exec dotnet run --project tools/Release -c Release --disable-build-servers -- "$@"
