#!/usr/bin/env bash
# Clicks that count, where they are made: 20 clicks of the left button sent by xdotool into a
# window of 3 × 4 big buttons, each one moving the pointer onto the next button and clicking at
# once (as a quick touchpad tap does), at each hold time (no hold, 5 ms, 10 ms); first on a quiet
# machine, then with every core kept busy. Prints how many presses counted and how many landed
# on the button under the pointer.
# Uses a private Xvfb. Needs xdotool.  CLICKS_LOAD=0 skips the loaded pass.
set -euo pipefail
cd "$(dirname "$0")/.."
command -v xdotool >/dev/null || { echo "clicks.sh: needs xdotool" >&2; exit 1; }
out=$(dotnet build -c Release bench/Waterworks.Bench -nologo -v q 2>&1) || { echo "$out" >&2; exit 1; }
tmp=$(mktemp -d)
load_pids=()
stop_load() { for p in "${load_pids[@]}"; do kill "$p" 2>/dev/null || true; done; load_pids=(); }
Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$tmp/display" 2>/dev/null &
xvfb=$!
trap 'stop_load; kill $xvfb 2>/dev/null; rm -rf "$tmp"' EXIT
for _ in $(seq 200); do [ -s "$tmp/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -1 "$tmp/display")"

# The window is 540 × 960: the buttons are 180 × 240 pixels.
cell_x() { echo $(( ($1 % 3) * 180 + 90 )); }
cell_y() { echo $(( (($1 / 3) % 4) * 240 + 120 )); }

run() {
    local what=$1
    for hold in 0 5 10; do
        dotnet bench/Waterworks.Bench/bin/Release/net10.0/Waterworks.Bench.dll --window-clicks 2>"$tmp/clicks" &
        app=$!
        sleep 4
        win=$(xdotool search --sync --name "^Waterworks clicks$" | head -1)
        xdotool windowfocus --sync "$win" >/dev/null 2>&1 || true
        # The pointer rests on the middle of the window first, away from where the clicks go.
        xdotool mousemove --window "$win" 270 480
        sleep 0.5
        counted=0 right=0 missed=0 doubled=0
        for i in $(seq 0 19); do
            k=$(( (i * 5 + 1) % 12 ))
            x=$(cell_x $k) y=$(cell_y $k)
            before=$(grep -c '^click' "$tmp/clicks" || true)
            if [ "$hold" = 0 ]; then xdotool mousemove --window "$win" "$x" "$y" click 1
            else xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep "$(awk -v h=$hold 'BEGIN{print h/1000}')" mouseup 1; fi
            sleep 0.3
            # What this one click did: the lines it added to the window's report.
            got=$(grep '^click' "$tmp/clicks" | tail -n +$((before + 1)) || true)
            n=$(printf '%s' "$got" | grep -c '^click' || true)
            counted=$((counted + n))
            if [ "$n" = 0 ]; then missed=$((missed + 1)); elif [ "$n" -gt 1 ]; then doubled=$((doubled + 1)); fi
            [ "$n" = 1 ] && [ "$got" = "click $((k / 3)) $((k % 3))" ] && right=$((right + 1))
        done
        sleep 0.3
        kill $app; wait $app 2>/dev/null || true
        echo "$what, hold ${hold} ms: ${right} of 20 clicks counted once on the button under the pointer (${counted} presses counted, ${missed} missed, ${doubled} counted twice)"
    done
}

run "quiet machine"
if [ "${CLICKS_LOAD:-1}" != 0 ]; then
    for _ in $(seq "$(nproc)"); do (while :; do :; done) & load_pids+=($!); done
    run "every core busy ($(nproc) spinning shells)"
    stop_load
fi
