#!/usr/bin/env bash
# Plays the game's water loop and button clicks into a private PulseAudio null sink,
# records the sink's monitor, and fails if the recording is silent.
#   scripts/audio-check.sh            (needs pulseaudio and pulseaudio-utils; installs them
#                                      with apt-get when run as root and they are missing)
# Exit: 0 sound recorded, 1 silent or the game failed, 2 no way to make a virtual sink here.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
work="$(mktemp -d)"
pa_pid="" rec_pid=""
cleanup() {
    [ -n "$rec_pid" ] && kill "$rec_pid" 2>/dev/null || true
    [ -n "$pa_pid" ] && kill "$pa_pid" 2>/dev/null || true
    [ -n "$pa_pid" ] && wait "$pa_pid" 2>/dev/null || true
    rm -rf "$work"
}
trap cleanup EXIT

if ! command -v pulseaudio >/dev/null || ! command -v parec >/dev/null; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
        echo "audio-check: installing pulseaudio" >&2
        apt-get install -y -q pulseaudio pulseaudio-utils >/dev/null 2>&1 ||
            { apt-get update -q >/dev/null 2>&1 && apt-get install -y -q pulseaudio pulseaudio-utils >/dev/null 2>&1; } ||
            { echo "audio-check: could not install pulseaudio" >&2; exit 2; }
    else
        echo "audio-check: needs pulseaudio and parec (pulseaudio-utils)" >&2
        exit 2
    fi
fi

echo "audio-check: building" >&2
dotnet build "$repo/tests/Waterworks.Tests" -c Release -o "$work/game" -v q -nologo >"$work/build.log" 2>&1 ||
    { cat "$work/build.log" >&2; exit 1; }

# A private server: its own socket, state and config, so a desktop session is never touched.
mkdir -p "$work/home" "$work/run"
socket="$work/run/native"
HOME="$work/home" PULSE_RUNTIME_PATH="$work/run" PULSE_STATE_PATH="$work/home" \
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --log-target=stderr --log-level=error \
    --load="module-native-protocol-unix auth-anonymous=1 socket=$socket" \
    --load="module-null-sink sink_name=check rate=44100 channels=1" 2>"$work/pulse.log" &
pa_pid=$!
export PULSE_SERVER="unix:$socket"
for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
if ! pactl info >/dev/null 2>&1; then
    echo "audio-check: PulseAudio did not start:" >&2; cat "$work/pulse.log" >&2; exit 2
fi

parec --latency-msec=20 -d check.monitor --raw --format=s16le --rate=44100 --channels=1 >"$work/rec.raw" &
rec_pid=$!
# The monitor hands its data over late: give it a margin on both sides of the game.
sleep 1

game_rc=0
dotnet exec "$work/game/Waterworks.Tests.dll" --audio-selftest 2>"$work/game.log" || game_rc=$?
sed 's/^/  game: /' "$work/game.log" >&2
sleep 1.5
kill "$rec_pid" 2>/dev/null || true
wait "$rec_pid" 2>/dev/null || true
rec_pid=""

# The take in hundredths of a second: the water is one long run of sound (its first moments
# may be lost while the sink wakes up), each click a short burst with quiet on both sides.
# AUDIO_CHECK_RUNS=1 prints the lengths of the runs.
read -r seconds rms peak water clicks < <(od -An -v -t d2 -w2 "$work/rec.raw" | awk -v dump="${AUDIO_CHECK_RUNS:-}" '
    function close_run() { if (run > 0) runs = runs " " run; if (run >= 50) long++; else if (run >= 2 && run <= 15) short++; run = 0 }
    { x = $1; s += x * x; w += x * x; n++; if (x < 0) x = -x; if (x > p) p = x
      if (n % 441 == 0) { if (sqrt(w / 441) > 60) run++; else close_run(); w = 0 } }
    END { close_run(); if (dump) print runs > "/dev/stderr"; if (n == 0) n = 1; printf "%.2f %.0f %d %d %d\n", n / 44100, sqrt(s / n), p, long, short }')
echo "audio-check: recorded ${seconds} s, rms ${rms}, peak ${peak} (of 32767); ${water} long run(s) of sound, ${clicks} short burst(s)" >&2

if [ "$game_rc" != 0 ]; then echo "audio-check: FAIL: the self-test exited with $game_rc" >&2; exit 1; fi
if [ "$water" -lt 1 ]; then echo "audio-check: FAIL: no water loop in the recording" >&2; exit 1; fi
if [ "$clicks" -lt 3 ]; then echo "audio-check: FAIL: no button clicks in the recording" >&2; exit 1; fi
echo "audio-check: OK: the water loop and the button clicks were heard" >&2
