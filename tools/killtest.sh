#!/usr/bin/env bash
# Kills the game, headless and autoplaying levels, 1,000 times (or $1 times) at random moments, a tenth
# of them with a terminate signal, and checks the prefs.json it leaves against the levels it printed as
# finished. Stops by itself; exit 0 when every check held. Takes about half an hour for 1,000 kills.
set -euo pipefail
cd "$(dirname "$0")/.."
dir=$(mktemp -d /tmp/stairfall-killtest.XXXXXX)
trap 'rm -rf "$dir"' EXIT
dotnet build -c Release src/Stairfall -v q -nologo >/dev/null
dotnet build -c Release tools/KillTest -v q -nologo >/dev/null
dotnet tools/KillTest/bin/Release/net10.0/KillTest.dll --game src/Stairfall/bin/Release/net10.0/stairfall.dll --kills "${1:-1000}" --dir "$dir"
