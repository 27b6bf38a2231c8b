#!/usr/bin/env bash
# Runs every test of Owl Puzzle on this machine: installs what is missing (as root, from Debian's
# packages), starts a virtual screen for the window tests when there is no display, and runs the suite.
set -euo pipefail
cd "$(dirname "$0")"

if [ -f .ci/apt-packages.txt ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  missing=()
  while read -r pkg; do
    [ -z "$pkg" ] || [ "${pkg#\#}" != "$pkg" ] && continue
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done < .ci/apt-packages.txt
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  fi
fi

run_tests() {
  dotnet test OwlPuzzle.slnx --nologo "$@"
}

if [ -z "${DISPLAY:-}" ] && [ -x .ci/with-xvfb.sh ] && command -v Xvfb >/dev/null; then
  .ci/with-xvfb.sh dotnet test OwlPuzzle.slnx --nologo "$@"
else
  run_tests "$@"
fi
