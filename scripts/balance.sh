#!/usr/bin/env bash
# Plays every stage (or a range) many times headless with the autoplay bot at several skill levels and
# writes a table, balance.csv and balance.png. Example: ./scripts/balance.sh --stages 1-1:8-5 --runs 200 --out DIR
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build tools/Tidecatcher.Balance -c Release -v quiet -nologo >/dev/null
exec dotnet tools/Tidecatcher.Balance/bin/Release/net10.0/Tidecatcher.Balance.dll "$@"
