#!/usr/bin/env bash
# Runs COMMAND with a virtual X display: starts Xvfb (1024x768x24, software GL through Mesa) on a
# free display, exports DISPLAY, runs the command, stops Xvfb and exits with the command's status.
# The Debian packages it needs are listed in apt-packages.txt beside this script.
set -uo pipefail

if [ "$#" -eq 0 ]; then
    echo "usage: $0 COMMAND [ARGS...]" >&2
    exit 2
fi
if ! command -v Xvfb >/dev/null 2>&1; then
    here="$(cd "$(dirname "$0")" && pwd)"
    echo "with-xvfb: Xvfb is not installed; install: apt-get install -y \$(cat $here/apt-packages.txt)" >&2
    exit 127
fi

work="$(mktemp -d)"
xvfb_pid=""
stop_xvfb() {
    if [ -n "$xvfb_pid" ] && kill -0 "$xvfb_pid" 2>/dev/null; then
        kill "$xvfb_pid" 2>/dev/null
        wait "$xvfb_pid" 2>/dev/null
    fi
    rm -rf "$work"
}
trap stop_xvfb EXIT
trap 'exit 130' INT TERM

# Xvfb picks a free display itself and writes its number to the -displayfd descriptor, so two
# runs at once never fight over one display.
Xvfb -displayfd 3 -screen 0 1024x768x24 -nolisten tcp -noreset 3>"$work/display" >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!

display=""
for _ in $(seq 1 200); do
    if [ -s "$work/display" ]; then
        display="$(head -n1 "$work/display" | tr -dc '0-9')"
        [ -n "$display" ] && break
    fi
    if ! kill -0 "$xvfb_pid" 2>/dev/null; then
        break
    fi
    sleep 0.05
done
if [ -z "$display" ]; then
    echo "with-xvfb: Xvfb did not start:" >&2
    cat "$work/xvfb.log" >&2
    exit 1
fi

export DISPLAY=":$display"
# Xvfb has no GPU: Mesa draws in software (llvmpipe).
export LIBGL_ALWAYS_SOFTWARE=1

"$@"
status=$?
exit "$status"
