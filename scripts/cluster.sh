#!/usr/bin/env bash
# Runs the game server as a small cluster on this machine: PostgreSQL, Redis, two server instances
# and nginx in front of them on one address (HTTP round robin, the room hub's WebSocket passed
# through to the instance that negotiated it). Prints "cluster: http://127.0.0.1:PORT" once
# everything answers, runs until Ctrl-C or SIGTERM, then stops everything it started.
#   ./scripts/cluster.sh            then, elsewhere:   ./scripts/play.sh --server http://127.0.0.1:PORT
# Options: --port N (the front address's port; free one by default), --instances N (default 2).
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

front_port=""
instances=2
while [ $# -gt 0 ]; do
    case "$1" in
        --port) front_port="$2"; shift 2 ;;
        --instances) instances="$2"; shift 2 ;;
        -h|--help) sed -n '2,7p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "cluster: unknown option $1" >&2; exit 2 ;;
    esac
done

pg_bin() { ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1; }

need=()
command -v redis-server >/dev/null 2>&1 || need+=(redis-server)
[ -x /usr/sbin/nginx ] || command -v nginx >/dev/null 2>&1 || need+=(nginx)
[ -n "$(pg_bin)" ] || need+=(postgresql)
if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
        echo "cluster: installing ${need[*]}"
        apt-get -o DPkg::Lock::Timeout=600 update -qq
        DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=600 install -y -qq "${need[@]}" >/dev/null
    else
        echo "cluster: missing ${need[*]} (install them with: sudo apt-get install ${need[*]})" >&2
        exit 1
    fi
fi
nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
pg=$(pg_bin)

work=$(mktemp -d -t tidecatcher-cluster-XXXXXX)
chmod 755 "$work"
pids=()
pg_started=""
stop_all() {
    trap - EXIT INT TERM
    for ((i = ${#pids[@]} - 1; i >= 0; i--)); do kill "${pids[i]}" 2>/dev/null || true; done
    for pid in "${pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    [ -n "$pg_started" ] && as_pg "$pg/pg_ctl" -D "$work/pg" -m fast -w stop >/dev/null 2>&1 || true
    rm -rf "$work"
}
trap stop_all EXIT
trap 'exit 130' INT
trap 'exit 143' TERM

answering() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
# Ports handed out are remembered: a process may not have bound its port yet when the next is chosen.
free_port() {
    local port
    for _ in $(seq 1 200); do
        port=$((20000 + RANDOM % 40000))
        grep -qx "$port" "$work/ports" 2>/dev/null && continue
        answering "$port" && continue
        echo "$port" >>"$work/ports"
        echo "$port"
        return
    done
    echo "cluster: no free port found" >&2
    exit 1
}
answers() { # port, pid: true once the port answers, false if the process ended first or never answered
    for _ in $(seq 1 600); do
        answering "$1" && return 0
        kill -0 "$2" 2>/dev/null || return 1
        sleep 0.1
    done
    return 1
}
fail() { # what, log
    echo "cluster: $1 did not start; its log:" >&2
    tail -n 40 "$2" >&2 || true
    exit 1
}
wait_for() { answers "$1" "$4" || fail "$2" "$3"; } # port, what, log, pid

# PostgreSQL refuses to run as root; the Debian package's own user runs it then.
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

pg_port=$(free_port)
mkdir -p "$work/pg" "$work/pg-run"
[ "$(id -u)" = 0 ] && chown postgres: "$work/pg" "$work/pg-run"
as_pg "$pg/initdb" -D "$work/pg" -U tidecatcher --auth=trust -E UTF8 >"$work/pg-init.log" 2>&1 \
    || { cat "$work/pg-init.log" >&2; exit 1; }
as_pg "$pg/pg_ctl" -D "$work/pg" -l "$work/pg-run/pg.log" -w -o "-c listen_addresses=127.0.0.1 -p $pg_port -k $work/pg-run -c max_connections=300" start >/dev/null
pg_started=1
as_pg "$pg/createdb" -h 127.0.0.1 -p "$pg_port" -U tidecatcher tidecatcher
pg_conn="Host=127.0.0.1;Port=$pg_port;Username=tidecatcher;Database=tidecatcher"

redis_port=$(free_port)
redis-server --bind 127.0.0.1 --port "$redis_port" --dir "$work" --save "" --appendonly no >"$work/redis.log" 2>&1 &
pids+=($!)
wait_for "$redis_port" Redis "$work/redis.log" "${pids[-1]}"

dotnet build src/Tidecatcher.Server -v quiet -nologo >/dev/null
server_dll=$(ls src/Tidecatcher.Server/bin/Debug/net*/Tidecatcher.Server.dll | head -n 1)
ports=()
server_pids=()
start_instance() { # n
    local n=$1 port
    port=$(free_port)
    dotnet "$server_dll" --urls "http://127.0.0.1:$port" "--Content:SheetsPath=$PWD/content/sheets" \
        --Storage:Provider=postgres "--Storage:ConnectionString=$pg_conn" \
        "--Rooms:Redis=127.0.0.1:$redis_port" "--Rooms:Instance=i$n" >"$work/server-$n.log" 2>&1 &
    pids+=($!)
    ports[n - 1]=$port
    server_pids[n - 1]=$!
}
# They start at the same moment, as a deployment's instances do: the schema and the sheets are laid out once.
for n in $(seq 1 "$instances"); do start_instance "$n"; done
for n in $(seq 1 "$instances"); do
    for attempt in 1 2 3; do
        answers "${ports[n - 1]}" "${server_pids[n - 1]}" && break
        # Another program on this machine may have taken the port in the meantime.
        if [ "$attempt" = 3 ] || ! grep -q "address already in use" "$work/server-$n.log"; then
            fail "server instance $n" "$work/server-$n.log"
        fi
        start_instance "$n"
    done
done
routes=""
servers=""
for n in $(seq 1 "$instances"); do
    servers+="        server 127.0.0.1:${ports[n - 1]};"$'\n'
    routes+="        i$n 127.0.0.1:${ports[n - 1]};"$'\n'
done

[ -n "$front_port" ] || front_port=$(free_port)
mkdir -p "$work/nginx"
chmod 777 "$work/nginx"
cat >"$work/nginx.conf" <<EOF
worker_processes 2;
pid $work/nginx.pid;
error_log $work/nginx-error.log warn;
daemon off;
events { worker_connections 4096; }
http {
    access_log off;
    client_body_temp_path $work/nginx/body;
    proxy_temp_path $work/nginx/proxy;
    fastcgi_temp_path $work/nginx/fastcgi;
    uwsgi_temp_path $work/nginx/uwsgi;
    scgi_temp_path $work/nginx/scgi;
    upstream game { 
$servers    }
    # A room connection negotiates on one instance and must then open its WebSocket there too:
    # each instance names itself in a cookie of the negotiation's answer.
    map \$cookie_tidecatcher_instance \$room_backend {
$routes        default game;
    }
    map \$http_upgrade \$connection_upgrade { default upgrade; '' ''; }
    server {
        listen 127.0.0.1:$front_port;
        proxy_http_version 1.1;
        proxy_set_header Host \$host;
        proxy_set_header X-Forwarded-For \$remote_addr;
        location /rooms {
            proxy_pass http://\$room_backend;
            proxy_set_header Upgrade \$http_upgrade;
            proxy_set_header Connection \$connection_upgrade;
            proxy_read_timeout 1h;
            proxy_buffering off;
        }
        location / {
            proxy_pass http://game;
            proxy_set_header Connection '';
        }
    }
}
EOF
"$nginx_bin" -p "$work" -c "$work/nginx.conf" >"$work/nginx.log" 2>&1 &
pids+=($!)
wait_for "$front_port" nginx "$work/nginx-error.log" "${pids[-1]}"

echo "cluster: logs in $work (PostgreSQL on $pg_port, Redis on $redis_port, instances on ${ports[*]})"
echo "cluster: http://127.0.0.1:$front_port"
wait -n "${pids[@]}" || true
echo "cluster: a process stopped on its own; stopping the rest" >&2
exit 1
