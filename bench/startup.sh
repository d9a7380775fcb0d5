#!/usr/bin/env bash
# Start-up to the first drawn frame, whole process: the game's `--screenshot FILE --frames 1`
# run against a bare Raylib-cs program that opens a window, draws one frame and exits.
# Both are published the same way, as a player gets the game (Release, Native AOT), and timed
# in turn, one run of each after the other, so a change in the machine's load touches both alike.
# Then the window bench measures the same two programs' peak memory at the menu (and the rest
# of its window figures), in this same run.
# Uses $DISPLAY, else starts a private Xvfb. RUNS=N sets the number of timed runs (default 20).
# Also times the game with the built-in game server configured (no --server: it starts on first
# need, never before the first frame) against the game given a server address; target within 5%.
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${RUNS:-20}
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac

xvfb_pid=""
data=$(mktemp -d)
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$data"; }
trap cleanup EXIT

for project in src/Waterworks bench/MinimalWindow; do
    out=$(dotnet publish -c Release -r "$rid" -p:PublishAot=true "$project" \
        -o "$data/$(basename "$project")" -nologo -v q 2>&1) || { echo "$out" >&2; exit 1; }
done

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

mkdir -p "$data/run"
game=("$data/Waterworks/Waterworks" --data-dir "$data/run" --screenshot "$data/run/first.png" --frames 1)
addressed=("${game[@]}" --server https://scores.invalid)
minimal=("$data/MinimalWindow/MinimalWindow")

# Wall time of one run in microseconds.
time_us() {
    local t0 t1
    t0=$(date +%s%N); "$@" >/dev/null 2>&1; t1=$(date +%s%N)
    echo $(( (t1 - t0) / 1000 ))
}
median_ms() { sort -n | awk '{a[NR]=$1} END {m = (NR % 2) ? a[(NR+1)/2] : (a[NR/2] + a[NR/2+1]) / 2; printf "%.1f", m / 1000}'; }

# Two untimed rounds first: the first runs fill the disk cache and write the settings file.
for _ in 1 2; do time_us "${game[@]}" >/dev/null; time_us "${minimal[@]}" >/dev/null; time_us "${addressed[@]}" >/dev/null; done
: >"$data/g"; : >"$data/m"; : >"$data/a"
for _ in $(seq "$runs"); do
    time_us "${game[@]}" >>"$data/g"
    time_us "${minimal[@]}" >>"$data/m"
    time_us "${addressed[@]}" >>"$data/a"
done
g=$(median_ms <"$data/g"); m=$(median_ms <"$data/m"); a=$(median_ms <"$data/a")

echo "game_first_frame_ms: $g ms"
echo "minimal_window_ms: $m ms"
echo "game_with_server_address_ms: $a ms"
awk -v g="$g" -v m="$m" -v a="$a" 'BEGIN {
    r = g / m; s = g / a
    printf "startup_ratio: %.2f x (target 1.3)\n", r
    printf "builtin_server_startup_ratio: %.3f x (target 1.05)\n", s
    exit (r <= 1.3 && s <= 1.05) ? 0 : 1
}' || status=1

# The window bench on the same two programs: CPU per second and peak memory at the menu
# against the bare window's, and its own start-up ratio.
WATERWORKS_BENCH_GAME="$data/Waterworks/Waterworks" WATERWORKS_BENCH_MINIMAL="$data/MinimalWindow/MinimalWindow" \
    dotnet run -c Release --project bench/Waterworks.Bench -- --window ${WINDOW_FIGURES:-cpu_per_s_menu rss_menu_mib startup_ratio}
exit "${status:-0}"
