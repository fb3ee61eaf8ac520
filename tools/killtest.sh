#!/usr/bin/env bash
# Kills a game-like writer of saved progress 1,000 times (or $1 times) at random moments and checks
# every store file it leaves. Stops by itself; exit 0 when no file was broken and nothing older than
# 100 ms was lost. Takes about six minutes for 1,000 kills.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=$(mktemp -d /tmp/stairfall-killtest.XXXXXX)
trap 'rm -rf "$dir"' EXIT
dotnet build -c Release tools/KillTest -v q -nologo >/dev/null
dotnet tools/KillTest/bin/Release/net10.0/KillTest.dll --kills "${1:-1000}" --dir "$dir"
