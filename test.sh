#!/usr/bin/env bash
# Runs every test of Owl Puzzle on this machine: installs what is missing (as root, from Debian's
# packages listed in .ci/apt-packages.txt), starts a virtual screen (Xvfb) for the window tests when
# there is no display, runs the suite and ends with one summary line "N passed, N failed, N skipped".
set -uo pipefail
cd "$(dirname "$0")"

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null && [ -f .ci/apt-packages.txt ]; then
  missing=()
  while read -r pkg; do
    case "$pkg" in ""|\#*) continue ;; esac
    dpkg-query -W -f='${Status}' "$pkg" 2>/dev/null | grep -q "install ok installed" || missing+=("$pkg")
  done < .ci/apt-packages.txt
  if [ ${#missing[@]} -gt 0 ]; then
    echo "installing: ${missing[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || {
      echo "could not install: ${missing[*]}" >&2
      exit 1
    }
  fi
fi

log="$(mktemp)"
trap 'rm -f "$log"' EXIT
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  bash .ci/with-xvfb.sh dotnet test OwlPuzzle.slnx --nologo "$@" 2>&1 | tee "$log"
else
  dotnet test OwlPuzzle.slnx --nologo "$@" 2>&1 | tee "$log"
fi
status=${PIPESTATUS[0]}

# The test process marks its folder of pictures done as it ends (it has no time to remove it); it goes
# now, and the tests' temp folder when nothing else is in it.
tests_tmp="${TMPDIR:-/tmp}/owlpuzzle-tests"
rm -rf "$tests_tmp"/pictures-*.done
rmdir "$tests_tmp" 2>/dev/null || true

# dotnet test's own summary: "Passed!  - Failed:     0, Passed:   452, Skipped:     2, Total: ..."
summary=$(grep -E '^(Passed|Failed)!' "$log" | tail -n 1)
if [ -n "$summary" ]; then
  failed=$(sed -E 's/.*Failed: *([0-9]+).*/\1/' <<<"$summary")
  passed=$(sed -E 's/.*Passed: *([0-9]+).*/\1/' <<<"$summary")
  skipped=$(sed -E 's/.*Skipped: *([0-9]+).*/\1/' <<<"$summary")
  echo "$passed passed, $failed failed, $skipped skipped"
fi
exit "$status"
