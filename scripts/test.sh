#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need when it is missing (a virtual X
# display for the window smoke test, the Korean font, PostgreSQL and Redis), starts PostgreSQL and
# Redis as local processes on free loopback ports in a temporary folder, runs the whole solution under
# Xvfb against them, and stops them again.
set -euo pipefail
cd "$(dirname "$0")/.."

root=false
[ "$(id -u)" = 0 ] && root=true

pg_bin() {
    local dir
    for dir in $(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V -r); do
        [ -x "$dir/initdb" ] && [ -x "$dir/pg_ctl" ] && { echo "$dir"; return 0; }
    done
    command -v initdb >/dev/null 2>&1 && command -v pg_ctl >/dev/null 2>&1 && dirname "$(command -v initdb)"
    return 0
}

# fc-list's whole output is read first: `fc-list | grep -q` under pipefail fails with SIGPIPE when
# grep stops early.
has_nanum() {
    local fonts
    fonts=$(fc-list : family 2>/dev/null || true)
    [[ "${fonts,,}" == *nanum* ]]
}

need=()
optional=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
has_nanum || need+=(fonts-nanum)
[ -n "$(pg_bin)" ] || optional+=(postgresql)
command -v redis-server >/dev/null 2>&1 || optional+=(redis-server)
apt_install() { DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 install -y -qq "$@" >/dev/null; }
if [ ${#need[@]} -gt 0 ] || [ ${#optional[@]} -gt 0 ]; then
    if $root; then
        echo "Installing test dependencies: ${need[*]} ${optional[*]}"
        apt-get -o DPkg::Lock::Timeout=600 update -qq
        [ ${#need[@]} -eq 0 ] || apt_install "${need[@]}"
        # Without these the tests that need them skip, saying why; the rest still run.
        [ ${#optional[@]} -eq 0 ] || apt_install "${optional[@]}" || echo "Could not install ${optional[*]}."
    elif [ ${#need[@]} -gt 0 ]; then
        echo "Missing test dependencies: ${need[*]} (install them with: sudo apt-get install ${need[*]})" >&2
        exit 1
    fi
fi

services=$(mktemp -d)
chmod 755 "$services"
log="$services/test.log"
pg_data="" pg_user="" redis_pid=""

as_pg_user() {
    if [ -n "$pg_user" ]; then runuser -u "$pg_user" -- "$@"; else "$@"; fi
}

stop_services() {
    if [ -n "$pg_data" ] && [ -f "$pg_data/postmaster.pid" ]; then
        as_pg_user "$(pg_bin)/pg_ctl" -D "$pg_data" -m immediate -w stop >/dev/null 2>&1 || true
    fi
    if [ -n "$redis_pid" ]; then
        kill "$redis_pid" 2>/dev/null || true
        wait "$redis_pid" 2>/dev/null || true
    fi
    rm -rf "$services"
}
trap stop_services EXIT

answering() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

free_port() {
    local port
    while :; do
        port=$((20000 + RANDOM % 40000))
        answering "$port" || { echo "$port"; return; }
    done
}

start_postgres() {
    local bin port
    bin=$(pg_bin)
    [ -n "$bin" ] || { echo "PostgreSQL is not installed: the PostgreSQL tests are skipped."; return 0; }
    if $root; then
        # PostgreSQL refuses to run as root; a system account owns the cluster instead.
        pg_user=$(getent passwd postgres >/dev/null && echo postgres || echo nobody)
    fi
    pg_data="$services/pg"
    mkdir -p "$pg_data"
    [ -n "$pg_user" ] && chown "$pg_user" "$pg_data" "$services"
    if ! as_pg_user "$bin/initdb" -D "$pg_data" -U tidecatcher --auth=trust -E UTF8 --locale=C --no-sync \
        >"$services/initdb.log" 2>&1; then
        echo "PostgreSQL could not be set up (initdb failed): the PostgreSQL tests are skipped."
        pg_data=""
        return 0
    fi
    for _ in 1 2 3; do
        port=$(free_port)
        if as_pg_user "$bin/pg_ctl" -D "$pg_data" -l "$services/pg.log" -w -t 60 \
            -o "-p $port -k $services -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=400" \
            start >/dev/null 2>&1; then
            export TIDECATCHER_TEST_PG="Host=127.0.0.1;Port=$port;Username=tidecatcher;Database=postgres"
            echo "PostgreSQL for the tests on 127.0.0.1:$port"
            return 0
        fi
    done
    echo "PostgreSQL did not start (see its log): the PostgreSQL tests are skipped."
    tail -n 5 "$services/pg.log" 2>/dev/null || true
}

start_redis() {
    local port
    command -v redis-server >/dev/null 2>&1 || { echo "Redis is not installed: the Redis tests are skipped."; return 0; }
    for _ in 1 2 3; do
        port=$(free_port)
        redis-server --port "$port" --bind 127.0.0.1 --save '' --appendonly no --dir "$services" \
            --logfile "$services/redis.log" >/dev/null 2>&1 &
        redis_pid=$!
        for _ in $(seq 1 100); do
            answering "$port" && break
            kill -0 "$redis_pid" 2>/dev/null || break
            sleep 0.05
        done
        if answering "$port"; then
            export TIDECATCHER_TEST_REDIS="127.0.0.1:$port"
            echo "Redis for the tests on 127.0.0.1:$port"
            return 0
        fi
        kill "$redis_pid" 2>/dev/null || true
        redis_pid=""
    done
    echo "Redis did not start: the Redis tests are skipped."
}

start_postgres
start_redis

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
status=0
# -noreset: Xvfb otherwise resets whenever its last client leaves and drops a client that connects
# in that moment, so a test window opened just as another test's (or a game's) closed would not open.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" dotnet test Tidecatcher.slnx 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
echo "tests: $(sum Passed) passed, $(sum Failed) failed"
exit "$status"
