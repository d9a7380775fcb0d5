#!/usr/bin/env bash
# Memory an attacker can shape: starts the server on a fresh SQLite store and sends it exactly
# N requests (default 100,000) that spray every class, country, scope and limit, scores with a
# kilobyte of metadata and logins with any country, from 127.0.0.1; prints the statuses and the
# server's resident memory before, after and at its peak.
#
#   bench/server/spray.sh [N] [SERVER_DLL]   SERVER_DLL: another build of the server to compare
#   WATERWORKS_SPRAY=valid bench/server/spray.sh   only class 0 and flagged countries, which all land
#
# The per-address limits are lifted (one address stands for many attackers here), so what is
# measured is what the requests may make the server keep.
set -euo pipefail
cd "$(dirname "$0")/../.."
total=${1:-100000}
port=${WATERWORKS_BENCH_PORT:-5191}
work=$(mktemp -d)
server_pid=""
trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null; rm -rf "$work"' EXIT

dotnet build -c Release -v q -nologo src/Waterworks.Server >"$work/build.log" 2>&1 &&
    dotnet build -c Release -v q -nologo bench/server/ServerBench >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
server=${2:-src/Waterworks.Server/bin/Release/net10.0/Waterworks.Server.dll}
tool=bench/server/ServerBench/bin/Release/net10.0/ServerBench.dll

Logging__LogLevel__Default=Warning dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/data" \
    --Server:AddressRateBurst 1000000000 --Server:AddressRatePerSecond 1000000000 --Server:NewDevicesPerAddress 1000000000 \
    --Server:RateBurst 1000000000 --Server:RatePerSecond 1000000000 >"$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 300); do
    curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && break
    kill -0 "$server_pid" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
    sleep 0.2
done
echo "lb_host_load_avg: $(cut -d' ' -f1 /proc/loadavg) runnable"
dotnet "$tool" spray "http://127.0.0.1:$port" "$total" "$server_pid" ${WATERWORKS_SPRAY:-}
