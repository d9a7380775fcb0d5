#!/usr/bin/env bash
# Start-up to the first drawn frame, whole process: the game's `--screenshot FILE --frames 1`
# run against a bare Raylib-cs program that opens a window, draws one frame and exits.
# Both are built in Release and timed side by side; the target is within 2.5x.
# Uses $DISPLAY, else starts a private Xvfb. RUNS=N sets the number of timed runs (default 20).
# Also times the game with the built-in game server configured (no --server: it starts on first
# need, never before the first frame) against the game given a server address; target within 5%.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-20}

for project in src/Waterworks bench/MinimalWindow; do
    out=$(dotnet build -c Release "$project" -nologo -v q 2>&1) || { echo "$out" >&2; exit 1; }
done

xvfb_pid=""
data=$(mktemp -d)
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT
if [ -z "${DISPLAY:-}" ]; then
    command -v Xvfb >/dev/null || { echo "startup.sh: no DISPLAY and no Xvfb" >&2; exit 1; }
    # Xvfb picks a free display number and writes it out once it is ready; -noreset keeps it
    # from restarting (and refusing connections meanwhile) each time the last client leaves.
    Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$data/display" 2>/dev/null &
    xvfb_pid=$!
    for _ in $(seq 200); do [ -s "$data/display" ] && break; sleep 0.05; done
    [ -s "$data/display" ] || { echo "startup.sh: Xvfb did not start" >&2; exit 1; }
    export DISPLAY=":$(head -1 "$data/display")"
fi

game="dotnet src/Waterworks/bin/Release/net10.0/Waterworks.dll --data-dir $data --screenshot $data/first.png --frames 1"
addressed="$game --server https://scores.invalid"
minimal="dotnet bench/MinimalWindow/bin/Release/net10.0/MinimalWindow.dll"

# Median wall time in milliseconds of a command, after two untimed runs.
median_ms() {
    local times=() t0 t1
    "$@" >/dev/null 2>&1; "$@" >/dev/null 2>&1
    for _ in $(seq "$runs"); do
        t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N)
        times+=($(( (t1 - t0) / 1000 )))
    done
    printf '%s\n' "${times[@]}" | sort -n | awk '{a[NR]=$1} END {m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; printf "%.1f", m / 1000}'
}

if command -v hyperfine >/dev/null; then
    hyperfine -N -w 2 -r "$runs" "$game" "$minimal" --export-csv "$data/times.csv" >&2
    # Columns: command, mean, stddev, median, ... in seconds.
    med() { awk -F, -v row="$1" 'NR == row + 1 { printf "%.1f", $4 * 1000 }' "$data/times.csv"; }
    g=$(med 1); m=$(med 2)
    hyperfine -N -w 2 -r "$runs" "$addressed" --export-csv "$data/addressed.csv" >&2
    a=$(awk -F, 'NR == 2 { printf "%.1f", $4 * 1000 }' "$data/addressed.csv")
else
    g=$(median_ms $game); m=$(median_ms $minimal); a=$(median_ms $addressed)
fi

echo "game_first_frame_ms: $g ms"
echo "minimal_window_ms: $m ms"
echo "game_with_server_address_ms: $a ms"
awk -v g="$g" -v m="$m" -v a="$a" 'BEGIN {
    r = g / m; s = g / a
    printf "startup_ratio: %.2f x (target 2.5)\n", r
    printf "builtin_server_startup_ratio: %.3f x (target 1.05)\n", s
    exit (r <= 2.5 && s <= 1.05) ? 0 : 1
}'
