#!/usr/bin/env bash
# Checks the systemd unit with systemd-analyze verify, as an instance on port 5081. The unit
# runs the server published into /opt/waterworks-server; here that path points at a stand-in
# executable of the same name, so everything else in the unit is what gets checked.
set -euo pipefail
cd "$(dirname "$0")"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$work/bin"
printf '#!/bin/sh\nexit 0\n' >"$work/bin/Waterworks.Server"
chmod +x "$work/bin/Waterworks.Server"
sed "s|/opt/waterworks-server/|$work/bin/|g" waterworks-server@.service >"$work/waterworks-server@5081.service"
out=$(systemd-analyze verify --man=no "$work/waterworks-server@5081.service" 2>&1) || { echo "$out" >&2; exit 1; }
# verify reports some problems without failing; any line it prints about the unit is one.
if grep -q "waterworks-server@5081" <<<"$out"; then echo "$out" >&2; exit 1; fi
echo "deploy/waterworks-server@.service: verified"
