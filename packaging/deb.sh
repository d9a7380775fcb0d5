#!/usr/bin/env bash
# Builds the player's packages into DIR: waterworks_VERSION_amd64.deb (dpkg-deb) and
# waterworks-VERSION-linux-x64.tar.gz, both holding the same player build: the game compiled
# ahead of time and its server self-contained beside it, so no .NET is needed to play.
#   packaging/deb.sh DIR
# Needs the .NET SDK and dpkg-deb; desktop-file-validate and appstreamcli check the menu
# entry and the metainfo when they are installed.
set -euo pipefail
[ $# -eq 1 ] || { echo "usage: packaging/deb.sh DIR" >&2; exit 2; }
cd "$(dirname "$0")/.."
mkdir -p "$1"
out=$(cd "$1" && pwd)
version=$(dotnet msbuild src/Waterworks/Waterworks.csproj -getProperty:Version -nologo)
stage=$(mktemp -d)
trap 'rm -rf "$stage"' EXIT
root="$stage/root"
app="$root/opt/waterworks"

# The player build, made by the README's command.
dotnet publish -c Release -r linux-x64 src/Waterworks -o "$app" -nologo -v q

# The launcher: the game names itself as run, and finds its files beside its own program.
install -d "$root/usr/games"
cat >"$root/usr/games/waterworks" <<'SH'
#!/bin/bash
exec -a waterworks /opt/waterworks/Waterworks "$@"
SH
chmod 755 "$root/usr/games/waterworks"

# Icons drawn by the game's own art, at the hicolor sizes.
dotnet run -c Release --project tools/IconForge -- "$stage/icons" 16 22 24 32 48 64 128 256 512 >/dev/null
for png in "$stage"/icons/waterworks-*.png; do
    size=${png##*-}; size=${size%.png}
    install -D -m 644 "$png" "$root/usr/share/icons/hicolor/${size}x${size}/apps/waterworks.png"
done
install -D -m 644 packaging/io.waterworks.game.desktop "$root/usr/share/applications/io.waterworks.game.desktop"
install -d "$root/usr/share/metainfo"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" packaging/io.waterworks.game.metainfo.xml \
    >"$root/usr/share/metainfo/io.waterworks.game.metainfo.xml"
install -D -m 644 src/Waterworks/assets/fonts/OFL.txt "$root/usr/share/doc/waterworks/OFL.txt"

if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$root/usr/share/applications/io.waterworks.game.desktop"; fi
if command -v appstreamcli >/dev/null; then appstreamcli validate --no-net --explain "$root/usr/share/metainfo/io.waterworks.game.metainfo.xml"; fi

# The libraries the window, the sound and the server's runtime open: the same the window tests install.
# ALSA's library was renamed on newer Debian releases; either name will do.
alsa="libasound2t64 | libasound2"
install -d "$root/DEBIAN"
cat >"$root/DEBIAN/control" <<CONTROL
Package: waterworks
Version: $version
Architecture: amd64
Maintainer: The Waterworks developers <games@waterworks.example>
Section: games
Priority: optional
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6, libstdc++6, libgcc-s1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libgl1, libglx-mesa0 | libglx0, $alsa
Homepage: https://waterworks.example/
Description: relaxed pipe puzzle game
 Turn the pipes a quarter turn at a time until the path from the valve to
 the tank is complete, then open the valve and watch the water run.
 560 levels, a daily challenge, achievements and an online leaderboard.
CONTROL
# Nothing in the package touches a player's data: it lives in their home, not under /opt.
dpkg-deb --build --root-owner-group "$root" "$out/waterworks_${version}_amd64.deb" >/dev/null
echo "$out/waterworks_${version}_amd64.deb"

# The same build for other distributions: unpack anywhere and run waterworks-VERSION/Waterworks.
tarroot="$stage/tar/waterworks-$version"
mkdir -p "$tarroot"
cp -a "$app/." "$tarroot/"
cp "$stage/icons/waterworks-256.png" "$tarroot/waterworks.png"
tar -C "$stage/tar" -czf "$out/waterworks-$version-linux-x64.tar.gz" "waterworks-$version"
echo "$out/waterworks-$version-linux-x64.tar.gz"
