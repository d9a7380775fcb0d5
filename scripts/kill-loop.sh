#!/usr/bin/env bash
# Kills the game with SIGKILL at random moments while it turns pieces in a real window
# (a private Xvfb, presses through the X test extension), restarts it on the same data
# directory, and counts torn files, set-aside files and turns lost.
#   scripts/kill-loop.sh [KILLS]      (default 100; needs Xvfb and libXtst)
# Exit: 0 nothing torn or set aside and no turn made more than a second before a kill lost.
set -euo pipefail

repo="$(cd "$(dirname "$0")/.." && pwd)"
kills="${1:-100}"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

echo "kill-loop: building" >&2
dotnet build "$repo/tests/Waterworks.Tests" -c Release -o "$out/bin" -v q -nologo >"$out/build.log" 2>&1 ||
    { cat "$out/build.log" >&2; exit 1; }
dotnet exec "$out/bin/Waterworks.Tests.dll" --kill-loop "$kills"
