#!/usr/bin/env bash
# Clicks that count: 20 clicks of the left button sent by xdotool at each hold time (no hold,
# 5 ms, 10 ms) into a window that is one big button; prints how many it counted.
# Uses a private Xvfb. Needs xdotool.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xdotool >/dev/null || { echo "clicks.sh: needs xdotool" >&2; exit 1; }
out=$(dotnet build -c Release bench/Waterworks.Bench -nologo -v q 2>&1) || { echo "$out" >&2; exit 1; }
tmp=$(mktemp -d)
Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$tmp/display" 2>/dev/null &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$tmp"' EXIT
for _ in $(seq 200); do [ -s "$tmp/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -1 "$tmp/display")"
for hold in 0 5 10; do
    dotnet bench/Waterworks.Bench/bin/Release/net10.0/Waterworks.Bench.dll --window-clicks 2>"$tmp/clicks" &
    app=$!
    sleep 4
    win=$(xdotool search --sync --name "^Waterworks clicks$" | head -1)
    xdotool windowfocus --sync "$win" >/dev/null 2>&1 || true
    xdotool mousemove --window "$win" 270 480
    sleep 0.5
    for _ in $(seq 20); do
        if [ "$hold" = 0 ]; then xdotool click 1
        else xdotool mousedown 1; sleep "$(awk -v h=$hold "BEGIN{print h/1000}")"; xdotool mouseup 1; fi
        sleep 0.25
    done
    sleep 0.5
    kill $app; wait $app 2>/dev/null || true
    echo "hold ${hold} ms: $(grep -c '^click' "$tmp/clicks" || true) of 20 clicks counted"
done
