#!/usr/bin/env bash
# Plays the game against a local game server: starts the server on 127.0.0.1:5080 unless one is
# already answering there, runs the game with any options given, and stops the server it started.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

url=http://127.0.0.1:5080
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true; }
trap cleanup EXIT

answering() { (exec 3<>/dev/tcp/127.0.0.1/5080) 2>/dev/null; }

# The Release build: optimised, and its code compiled ahead for this machine, so it starts sooner.
game=src/Tidecatcher.Desktop/bin/Release/net10.0/Tidecatcher.Desktop

# --help and --offline need no server; a server named with --server (a cluster's front address,
# say) is played against as it is.
for arg in "$@"; do
    case "$arg" in
        -h|--help|--offline|--server|--server=*)
            dotnet build src/Tidecatcher.Desktop -c Release -v quiet -nologo >/dev/null
            exec "$game" "$@" ;;
    esac
done

dotnet build src/Tidecatcher.Server -v quiet -nologo >/dev/null
dotnet build src/Tidecatcher.Desktop -c Release -v quiet -nologo >/dev/null
if ! answering; then
    log="${XDG_STATE_HOME:-$HOME/.local/state}/tidecatcher"
    mkdir -p "$log"
    dotnet run --no-build --project src/Tidecatcher.Server -- --urls "$url" >"$log/server.log" 2>&1 &
    server_pid=$!
    for _ in $(seq 1 100); do answering && break; sleep 0.1; done
    answering || echo "The local game server did not start (see $log/server.log); playing offline." >&2
fi
"$game" --server "$url" "$@"
