#!/usr/bin/env bash
# A refactor changes no behaviour: plays the runs of cases.txt in a clean clone of REV (default main)
# and in this working tree, and compares their dumps and stores byte for byte.
#   bash tools/DumpCompare/compare.sh [REV]
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
repo="$(cd "$here/../.." && pwd)"
rev="${1:-main}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
git clone -q "$repo" "$work/before"
git -C "$work/before" checkout -q "$(git -C "$repo" rev-parse "$rev")"
bash "$here/run.sh" "$work/before" "$work/a"
bash "$here/run.sh" "$repo" "$work/b"
status=0
for name in $(cd "$work" && ls a/*.json b/*.json | xargs -n1 basename | sort -u); do
  if [ ! -f "$work/a/$name" ] || [ ! -f "$work/b/$name" ]; then
    echo "only one side wrote $name"; status=1
  elif cmp "$work/a/$name" "$work/b/$name"; then
    echo "same: $name"
  else
    status=1
  fi
done
exit $status
