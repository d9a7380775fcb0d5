#!/usr/bin/env bash
# The player's builds, made and run as players get them (called by .ci/run; runs alone too):
#  - the Debian package: built, installed, the installed game run under Xvfb with no .NET on
#    its PATH and its picture checked to be the menu, then removed, the player's data kept;
#  - the Windows copy (win-x64, self-contained, ReadyToRun, a zip), run under Wine in Xvfb,
#    its picture checked and its progress found in %APPDATA% inside the Wine prefix;
#  - the macOS copy (osx-arm64): compiled and published, libraylib.dylib beside it.
# Each step says how long it took. OUT (default: a temporary folder) keeps the packages.
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
xvfb_pid=""
cleanup() {
    local rc=$?
    if [ -n "${WINEPREFIX:-}" ]; then /usr/lib/wine/wineserver -k 2>/dev/null || true; fi
    if [ -n "$xvfb_pid" ]; then kill "$xvfb_pid" 2>/dev/null || true; fi
    rm -rf "$work" 2>/dev/null || true
    exit "$rc"
}
trap cleanup EXIT
sudo=""
[ "$(id -u)" -ne 0 ] && sudo="sudo"
step() { echo "packaging: $1 ($(( $(date +%s) - t0 )) s)"; t0=$(date +%s); }
t0=$(date +%s)

# The menu checker is the test assembly's; build it if the tests have not.
dotnet build tests/Waterworks.Tests -nologo -v q >/dev/null
check=(dotnet exec tests/Waterworks.Tests/bin/Debug/net10.0/Waterworks.Tests.dll --check-menu)

Xvfb -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset >"$work/display" 2>/dev/null &
xvfb_pid=$!
for _ in $(seq 200); do [ -s "$work/display" ] && break; sleep 0.05; done
display=":$(head -1 "$work/display")"

# .ci/run builds and installs the package itself and hands it over in OUT.
if ! ls "$out"/waterworks_*_amd64.deb >/dev/null 2>&1; then
    packaging/deb.sh "$out" >/dev/null
    step "built $(ls "$out"/waterworks_*_amd64.deb | xargs basename) and the tarball"
fi
deb=$(ls "$out"/waterworks_*_amd64.deb)
if ! dpkg-query -W -f='${Status}' waterworks 2>/dev/null | grep -q "install ok installed"; then
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -q "$deb" >/dev/null
fi
home="$work/home"
mkdir -p "$home"
# No .NET anywhere the game could look: an empty environment, a PATH without dotnet.
env -i HOME="$home" DISPLAY="$display" PATH=/usr/games:/nonexistent LIBGL_ALWAYS_SOFTWARE=1 \
    waterworks --screenshot "$home/installed.png" --frames 60 >/dev/null 2>&1
"${check[@]}" "$home/installed.png"
cp "$home/installed.png" "$out/installed.png"
data="$home/.local/share/waterworks"
[ -s "$data/settings.json" ] || { echo "packaging: the installed game kept no progress in $data" >&2; exit 1; }
before=$(sha256sum "$data/settings.json")
$sudo env DEBIAN_FRONTEND=noninteractive apt-get remove -y -q waterworks >/dev/null
[ ! -e /opt/waterworks ] && [ ! -e /usr/games/waterworks ] || { echo "packaging: files left after removal" >&2; exit 1; }
[ "$(sha256sum "$data/settings.json")" = "$before" ] || { echo "packaging: removal changed the player's data" >&2; exit 1; }
step "ran the installed game (the menu), removed it; the player's data kept"

dotnet publish -c Release -r win-x64 src/Waterworks -o "$work/win/Waterworks" -nologo -v q >/dev/null
version=$(dotnet msbuild src/Waterworks/Waterworks.csproj -getProperty:Version -nologo)
(cd "$work/win" && zip -qr "$out/waterworks-$version-win-x64.zip" Waterworks)
step "built waterworks-$version-win-x64.zip ($(du -h "$out/waterworks-$version-win-x64.zip" | cut -f1))"

export WINEPREFIX="$work/wine" WINEDEBUG=-all WINEDLLOVERRIDES="mscoree,mshtml="
wine=/usr/lib/wine/wine64
DISPLAY="$display" "$wine" wineboot --init >/dev/null 2>&1
rm -rf "$work/win" && mkdir -p "$work/win" && (cd "$work/win" && unzip -q "$out/waterworks-$version-win-x64.zip")
DISPLAY="$display" "$wine" "$work/win/Waterworks/Waterworks.exe" --screenshot 'C:\users\Public\wine.png' --frames 60 >/dev/null 2>&1
"${check[@]}" "$WINEPREFIX/drive_c/users/Public/wine.png"
cp "$WINEPREFIX/drive_c/users/Public/wine.png" "$out/wine.png"
appdata=$(ls -d "$WINEPREFIX"/drive_c/users/*/AppData/Roaming/Waterworks)
[ -s "$appdata/settings.json" ] || { echo "packaging: no progress in %APPDATA%\\Waterworks" >&2; exit 1; }
step "ran the Windows copy under Wine (the menu); progress in %APPDATA%\\Waterworks"

# Again on a screen scaled to 200%, as a first start (a returning player sees the daily reward):
# the window is drawn in its own pixels, whole and unsquashed.
DISPLAY="$display" "$wine" reg add 'HKCU\Control Panel\Desktop' /v LogPixels /t REG_DWORD /d 192 /f >/dev/null 2>&1
/usr/lib/wine/wineserver -w
DISPLAY="$display" "$wine" "$work/win/Waterworks/Waterworks.exe" --data-dir 'C:\users\Public\first-start' --screenshot 'C:\users\Public\wine-200.png' --frames 60 >/dev/null 2>&1
"${check[@]}" "$WINEPREFIX/drive_c/users/Public/wine-200.png"
step "ran the Windows copy under Wine at 200% scale (the menu)"

dotnet publish -c Release -r osx-arm64 src/Waterworks -o "$work/osx" -nologo -v q >/dev/null
for f in Waterworks libraylib.dylib server/Waterworks.Server assets/levels; do
    [ -e "$work/osx/$f" ] || { echo "packaging: the macOS copy has no $f" >&2; exit 1; }
done
step "built the macOS copy (osx-arm64), libraylib.dylib beside the game"
