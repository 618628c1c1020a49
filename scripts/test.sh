#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need when it is missing (a virtual X
# display for the window smoke test, the Korean font), then runs the whole solution under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
command -v fc-match >/dev/null 2>&1 || need+=(fontconfig)
if ! command -v fc-list >/dev/null 2>&1 || ! fc-list 2>/dev/null | grep -qi nanum; then need+=(fonts-nanum); fi
if [ ${#need[@]} -gt 0 ]; then
    if [ "$(id -u)" = 0 ]; then
        echo "Installing test dependencies: ${need[*]}"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
    else
        echo "Missing test dependencies: ${need[*]} (install them with: sudo apt-get install ${need[*]})" >&2
        exit 1
    fi
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Tidecatcher.slnx 2>&1 | tee "$log" || status=$?

# One closing line over every test project.
sum() { grep -Eo "$1: +[0-9]+" "$log" | awk '{ s += $2 } END { print s + 0 }'; }
echo "tests: $(sum Passed) passed, $(sum Failed) failed"
exit "$status"
