#!/usr/bin/env bash
# Opens the game under a virtual X display for a few seconds and writes a screenshot of the last
# frame, to look at by eye. Usage: scripts/smoke-check.sh [PNG] [extra game options...]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-smoke.png}
shift || true
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
xvfb-run -a -s "-screen 0 1920x1080x24" \
    dotnet run --project src/Tidecatcher.Desktop -- --frames 90 --screenshot "$out" --data-dir "$data" "$@" \
    2> >(grep -v '^ALSA lib' >&2)
echo "screenshot: $out"
