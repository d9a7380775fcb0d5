#!/usr/bin/env bash
# Load benchmark of the game-services server. Seeds a store with 10k and 1M players, starts the
# server on it and loads it with wrk from 127.0.0.1: fetch (top 10 with the player's own row),
# update, and a 4:1 mix. Then a store with 1M daily times of one day: a player's day (eight levels
# and the total compared) and daily writes. Prints `name: value unit` lines.
#
#   bench/server/run.sh           SQLite, and PostgreSQL / PostgreSQL + Redis when they answer
#   bench/server/run.sh --quick   the SQLite runs only, shorter loads
#   bench/server/run.sh --daily   the daily times only, as in --quick
#
# PostgreSQL and Redis come from WATERWORKS_BENCH_POSTGRES / WATERWORKS_BENCH_REDIS, or the
# tests' WATERWORKS_TEST_POSTGRES / WATERWORKS_TEST_REDIS.
set -euo pipefail
cd "$(dirname "$0")/../.."

quick=0 daily_only=0
[ "${1:-}" = "--quick" ] && quick=1
[ "${1:-}" = "--daily" ] && quick=1 daily_only=1
duration=10s; [ $quick = 1 ] && duration=8s
threads=4 connections=64 port=${WATERWORKS_BENCH_PORT:-5190}
postgres=${WATERWORKS_BENCH_POSTGRES:-${WATERWORKS_TEST_POSTGRES:-}}
redis=${WATERWORKS_BENCH_REDIS:-${WATERWORKS_TEST_REDIS:-}}

command -v wrk >/dev/null || { echo "run.sh: wrk is not installed (apt-get install wrk)" >&2; exit 1; }
work=$(mktemp -d)
server_pid="" server_log=""
stop_server() {
    if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; server_pid=""; fi
}
trap 'stop_server; rm -rf "$work"' EXIT

dotnet build -c Release -v q -nologo src/Waterworks.Server >"$work/build.log" 2>&1 &&
    dotnet build -c Release -v q -nologo bench/server/ServerBench >>"$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }
server=src/Waterworks.Server/bin/Release/net10.0/Waterworks.Server.dll
tool=bench/server/ServerBench/bin/Release/net10.0/ServerBench.dll

start_server() { # data dir, then extra server options
    local dir=$1; shift
    server_log="$dir/server.log"
    # wrk is one address standing for a million players: the per-address limits would measure only themselves.
    Logging__LogLevel__Default=Warning dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$dir" \
        --Server:AddressRateBurst 1000000000 --Server:AddressRatePerSecond 1000000000 "$@" >"$server_log" 2>&1 &
    server_pid=$!
    for _ in $(seq 300); do
        curl -fs "http://127.0.0.1:$port/health" >/dev/null 2>&1 && return 0
        kill -0 "$server_pid" 2>/dev/null || break
        sleep 0.2
    done
    echo "run.sh: the server did not start" >&2; cat "$dir/server.log" >&2; exit 1
}

load() { # size label, store label, players
    local size=$1 store=$2 players=$3 errors=0
    wrk -t$threads -c$connections -d2s -s bench/server/leaderboard.lua "http://127.0.0.1:$port" -- fetch "$players" >/dev/null # warm up
    for mode in fetch update mixed; do
        local result
        result=$(wrk -t$threads -c$connections -d$duration -s bench/server/leaderboard.lua "http://127.0.0.1:$port" -- $mode "$players" | grep '^RESULT')
        local rps p99 err
        rps=$(sed -E 's/.*rps=([0-9.]+).*/\1/' <<<"$result")
        p99=$(sed -E 's/.*p99_ms=([0-9.]+).*/\1/' <<<"$result")
        err=$(sed -E 's/.*errors=([0-9]+).*/\1/' <<<"$result")
        echo "lb_${mode}_rps_${size}_${store}: ${rps%.*} req/s"
        echo "lb_${mode}_p99_ms_${size}_${store}: $p99 ms"
        errors=$((errors + err))
        if [ "$err" != 0 ]; then # say what went wrong, on the side
            echo "run.sh: $mode on $store $size: $result" >&2
            grep -E "fail|warn|error" -A3 "$server_log" | tail -20 >&2 || true
        fi
    done
    echo "lb_errors_${size}_${store}: $errors count"
}

run_sqlite() {
    for size in 10k 1m; do
        local players=10000; [ $size = 1m ] && players=1000000
        mkdir -p "$work/sqlite-$size"
        local started=$SECONDS
        dotnet "$tool" seed sqlite "$work/sqlite-$size/waterworks.db" $players
        [ $size = 1m ] && echo "lb_seed_s_1m_sqlite: $((SECONDS - started)) s"
        cp "$work/sqlite-$size/waterworks.db" "$work/seed-$size.db" # pristine copy for the rank cost
        start_server "$work/sqlite-$size"
        load $size sqlite $players
        stop_server
    done
    local redis_args=()
    [ $quick = 0 ] && [ -n "$redis" ] && redis_args=("$redis" "wwbench:$$:")
    dotnet "$tool" rankcost "$work/seed-10k.db" "$work/seed-1m.db" "${redis_args[@]}"
}

run_daily() { # SQLite: 1M times of daily level 1 today, then a player's day and daily writes
    local players=1000000 date
    date=$(date -u +%F)
    mkdir -p "$work/daily-1m"
    local started=$SECONDS
    dotnet "$tool" seed daily "$work/daily-1m/waterworks.db" $players "$date"
    echo "daily_seed_s_1m_sqlite: $((SECONDS - started)) s"
    # Every seeded player is new to the server, and all of them come from this one address.
    start_server "$work/daily-1m" --Logging:LogLevel:Waterworks.Server Information --Server:NewDevicesPerAddress 1000000000
    wrk -t$threads -c$connections -d2s -s bench/server/daily.lua "http://127.0.0.1:$port" -- day $players "$date" >/dev/null # warm up
    local errors=0
    for mode in day write; do
        local result rps p99 err
        result=$(wrk -t$threads -c$connections -d$duration -s bench/server/daily.lua "http://127.0.0.1:$port" -- $mode $players "$date" | grep '^RESULT')
        rps=$(sed -E 's/.*rps=([0-9.]+).*/\1/' <<<"$result")
        p99=$(sed -E 's/.*p99_ms=([0-9.]+).*/\1/' <<<"$result")
        err=$(sed -E 's/.*errors=([0-9]+).*/\1/' <<<"$result")
        local name=$mode; [ $mode = day ] && name=percentile
        echo "daily_${name}_rps_1m_sqlite: ${rps%.*} req/s"
        echo "daily_${name}_p99_ms_1m_sqlite: $p99 ms"
        errors=$((errors + err))
        [ "$err" != 0 ] && echo "run.sh: daily $mode: $result" >&2
    done
    echo "daily_errors_1m_sqlite: $errors count"
    grep -o "Daily index ready in [0-9]* ms" "$server_log" | sed -E 's/.* ([0-9]+) ms/daily_index_rebuild_ms_1m_sqlite: \1 ms/' || true
    stop_server
}

run_postgres() { # store label, extra server options
    local store=$1; shift
    for size in 10k 1m; do
        local players=10000; [ $size = 1m ] && players=1000000
        local connection
        connection=$(dotnet "$tool" pgschema "$postgres" "wwbench$size")
        dotnet "$tool" seed postgres "$connection" $players
        mkdir -p "$work/$store-$size"
        start_server "$work/$store-$size" --postgres "$connection" "$@"
        load $size "$store" $players
        stop_server
        dotnet "$tool" pgschema "$postgres" "wwbench$size" >/dev/null
    done
}

# Other work on the machine shows in the tail latencies: say how busy it was.
echo "lb_host_load_avg: $(cut -d' ' -f1 /proc/loadavg) runnable"
[ $daily_only = 1 ] || run_sqlite
run_daily
if [ $quick = 0 ] && [ -n "$postgres" ]; then
    run_postgres postgres
    if [ -n "$redis" ]; then
        run_postgres redis --redis "$redis" --Server:RedisPrefix "wwbench:$$:"
        redis-cli -u "redis://$redis" --scan --pattern "wwbench:$$:*" 2>/dev/null | xargs -r redis-cli -u "redis://$redis" del >/dev/null 2>&1 || true
    fi
fi
