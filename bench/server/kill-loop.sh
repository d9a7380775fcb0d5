#!/usr/bin/env bash
# Kills one server (SIGKILL) KILLS times (default 25) at random moments while 40 devices add
# points through it, on PostgreSQL and a Redis of its own; after each restart it compares the
# index with the database with the devices held still. Then it stops Redis and starts it empty
# while the devices go on, checking every device's rank against the database's own count.
# Prints `name: value unit` lines; exits 1 if anything was lost, stale, wrong or a 5xx.
#
# PostgreSQL comes from WATERWORKS_BENCH_POSTGRES (a database it may fill; it uses a schema of
# its own, emptied first).
set -euo pipefail
cd "$(dirname "$0")/../.."
kills=${1:-25}
postgres=${WATERWORKS_BENCH_POSTGRES:?set WATERWORKS_BENCH_POSTGRES to a PostgreSQL connection string}
redis_server=$(command -v redis-server) || { echo "kill-loop.sh: redis-server is not installed" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build -c Release -v q -nologo src/Waterworks.Server >"$work/build.log" 2>&1 &&
    dotnet build -c Release -v q -nologo bench/server/ServerBench >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
tool=bench/server/ServerBench/bin/Release/net10.0/ServerBench.dll
connection=$(dotnet "$tool" pgschema "$postgres" wwkill)
status=0
dotnet "$tool" killloop src/Waterworks.Server/bin/Release/net10.0/Waterworks.Server.dll "$connection" "$redis_server" \
    "${WATERWORKS_BENCH_REDIS_PORT:-6489}" "$work" "$kills" || status=$?
[ $status = 0 ] || { echo "kill-loop.sh: the server's log:" >&2; grep -E "warn|fail|crit" -A3 "$work/server.log" | tail -40 >&2 || true; }
dotnet "$tool" pgschema "$postgres" wwkill >/dev/null
exit $status
