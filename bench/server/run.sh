#!/usr/bin/env bash
# Load benchmark of the game-services server. Seeds a store with 10k and 1M players, starts the
# server on it and loads it with wrk from 127.0.0.1: fetch (top 10 with the player's own row),
# update, and a 4:1 mix. Then a store with 1M daily times of one day: a player's day (eight levels
# and the total compared) and daily writes. Prints `name: value unit` lines.
#
#   bench/server/run.sh           SQLite, and PostgreSQL / PostgreSQL + Redis when they answer
#   bench/server/run.sh --quick   the SQLite runs only, shorter loads
#   bench/server/run.sh --daily   the daily times only, as in --quick
#   bench/server/run.sh --instances 1,2,4
#                                 N servers on one PostgreSQL and one Redis behind HAProxy, for
#                                 each N in the list, on 1M players: fetch and update rates,
#                                 fetch p99, errors, and the drift of the index from the database
#
# PostgreSQL and Redis come from WATERWORKS_BENCH_POSTGRES / WATERWORKS_BENCH_REDIS, or the
# tests' WATERWORKS_TEST_POSTGRES / WATERWORKS_TEST_REDIS. --instances needs PostgreSQL (a
# database it may fill); it starts a Redis of its own, and HAProxy (installed from Debian's
# package when missing), both on loopback only.
set -euo pipefail
cd "$(dirname "$0")/../.."

quick=0 daily_only=0 instances=""
while [ $# -gt 0 ]; do
    case "$1" in
        --quick) quick=1 ;;
        --daily) quick=1 daily_only=1 ;;
        --instances) instances=${2:?--instances wants a list such as 1,2,4}; shift ;;
        *) echo "run.sh: unknown option $1 (--quick, --daily, --instances 1,2,4)" >&2; exit 2 ;;
    esac
    shift
done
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

# N servers behind HAProxy on one PostgreSQL and one Redis (our own, so it can be emptied).
lb_port=${WATERWORKS_BENCH_LB_PORT:-5199} redis_port=${WATERWORKS_BENCH_REDIS_PORT:-6479}
lb_pids=() haproxy_pid="" own_redis_pid=""
stop_lb() {
    if [ -n "$haproxy_pid" ]; then kill "$haproxy_pid" 2>/dev/null || true; wait "$haproxy_pid" 2>/dev/null || true; haproxy_pid=""; fi
    for pid in "${lb_pids[@]}"; do kill "$pid" 2>/dev/null || true; done
    for pid in "${lb_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    lb_pids=()
}
trap 'stop_server; stop_lb; [ -n "$own_redis_pid" ] && kill "$own_redis_pid" 2>/dev/null; rm -rf "$work"' EXIT

ready() { # port: the server answers that it is whole (store and index)
    curl -fs "http://127.0.0.1:$1/health/ready" 2>/dev/null | grep -q '"status":"Healthy"'
}

run_lb() {
    [ -n "$postgres" ] || { echo "run.sh: --instances needs PostgreSQL: set WATERWORKS_BENCH_POSTGRES" >&2; exit 1; }
    if ! command -v haproxy >/dev/null; then
        [ "$(id -u)" = 0 ] || { echo "run.sh: HAProxy is not installed (apt-get install haproxy)" >&2; exit 1; }
        DEBIAN_FRONTEND=noninteractive apt-get install -y -q --no-install-recommends haproxy >/dev/null
    fi
    command -v redis-server >/dev/null || { echo "run.sh: redis-server is not installed" >&2; exit 1; }
    redis-server --bind 127.0.0.1 --port "$redis_port" --save '' --appendonly no --dir "$work" >"$work/redis.log" 2>&1 &
    own_redis_pid=$!
    for _ in $(seq 50); do redis-cli -p "$redis_port" ping >/dev/null 2>&1 && break; sleep 0.1; done
    local redis_at="127.0.0.1:$redis_port" prefix="wwlb:" players=1000000 connection started
    connection=$(dotnet "$tool" pgschema "$postgres" wwbenchlb)
    started=$SECONDS
    dotnet "$tool" seed postgres "$connection" $players
    echo "lb_seed_s_1m_postgres: $((SECONDS - started)) s"

    for n in ${instances//,/ }; do
        # The same number of database connections in all, however many instances share them.
        local pool=$((48 / n)) label="pg_redis_${n}i" cfg="$work/haproxy-$n.cfg"
        started=$SECONDS
        for i in $(seq "$n"); do
            mkdir -p "$work/lb-$n-$i"
            Logging__LogLevel__Default=Warning dotnet "$server" --urls "http://127.0.0.1:$((lb_port + i))" --data-dir "$work/lb-$n-$i" \
                --postgres "$connection;Maximum Pool Size=$pool" --redis "$redis_at" --Server:RedisPrefix "$prefix" \
                --Server:AddressRateBurst 1000000000 --Server:AddressRatePerSecond 1000000000 \
                >"$work/lb-$n-$i/server.log" 2>&1 &
            lb_pids+=($!)
        done
        for i in $(seq "$n"); do
            for _ in $(seq 600); do ready $((lb_port + i)) && break; sleep 0.2; done
            ready $((lb_port + i)) || { echo "run.sh: instance $i of $n is not ready" >&2; cat "$work/lb-$n-$i/server.log" >&2; exit 1; }
        done
        echo "lb_ready_s_${label}: $((SECONDS - started)) s"
        {
            echo "global"
            echo "    maxconn 4096"
            echo "defaults"
            echo "    mode http"
            echo "    timeout connect 5s"
            echo "    timeout client 30s"
            echo "    timeout server 30s"
            echo "    option http-keep-alive"
            echo "    http-reuse always"
            echo "frontend players"
            echo "    bind 127.0.0.1:$lb_port"
            echo "    default_backend servers"
            echo "backend servers"
            echo "    balance roundrobin"
            echo "    option httpchk GET /health/ready"
            echo "    http-check expect status 200"
            for i in $(seq "$n"); do echo "    server s$i 127.0.0.1:$((lb_port + i)) check inter 2s"; done
        } >"$cfg"
        haproxy -f "$cfg" -db >"$work/haproxy-$n.log" 2>&1 &
        haproxy_pid=$!
        for _ in $(seq 50); do curl -fs "http://127.0.0.1:$lb_port/health/live" >/dev/null 2>&1 && break; sleep 0.1; done

        wrk -t$threads -c$connections -d2s -s bench/server/leaderboard.lua "http://127.0.0.1:$lb_port" -- fetch $players >/dev/null # warm up
        local errors=0
        for mode in fetch update; do
            local result rps p99 err
            result=$(wrk -t$threads -c$connections -d$duration -s bench/server/leaderboard.lua "http://127.0.0.1:$lb_port" -- $mode $players | grep '^RESULT')
            rps=$(sed -E 's/.*rps=([0-9.]+).*/\1/' <<<"$result")
            p99=$(sed -E 's/.*p99_ms=([0-9.]+).*/\1/' <<<"$result")
            err=$(sed -E 's/.*errors=([0-9]+).*/\1/' <<<"$result")
            echo "lb_${mode}_rps_${label}: ${rps%.*} req/s"
            [ $mode = fetch ] && echo "lb_fetch_p99_ms_${label}: $p99 ms"
            errors=$((errors + err))
            [ "$err" != 0 ] && echo "run.sh: $mode with $n instances: $result" >&2
        done
        echo "lb_errors_${label}: $errors count"
        # Every change sent (each instance whole again), then the index against the database.
        for i in $(seq "$n"); do for _ in $(seq 100); do ready $((lb_port + i)) && break; sleep 0.1; done; done
        echo "lb_drift_${label}: $(dotnet "$tool" drift "$connection" "$redis_at" "$prefix") players"
        grep -hE "warn|fail" -A2 "$work"/lb-$n-*/server.log | head -20 >&2 || true
        stop_lb
    done
    dotnet "$tool" pgschema "$postgres" wwbenchlb >/dev/null
}

# Other work on the machine shows in the tail latencies: say how busy it was.
echo "lb_host_load_avg: $(cut -d' ' -f1 /proc/loadavg) runnable"
if [ -n "$instances" ]; then
    run_lb
    exit 0
fi
[ $daily_only = 1 ] || run_sqlite
run_daily
if [ $quick = 0 ] && [ -n "$postgres" ]; then
    run_postgres postgres
    if [ -n "$redis" ]; then
        run_postgres redis --redis "$redis" --Server:RedisPrefix "wwbench:$$:"
        redis-cli -u "redis://$redis" --scan --pattern "wwbench:$$:*" 2>/dev/null | xargs -r redis-cli -u "redis://$redis" del >/dev/null 2>&1 || true
    fi
fi
