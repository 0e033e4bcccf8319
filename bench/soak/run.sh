#!/usr/bin/env bash
# A long headless session: hours of app time on a manual clock, with the parent's delete-all-videos and a
# download from a loopback server repeated throughout. Prints resident memory, the managed heap after a full
# collection, scene objects and routines at the start, the middle and the end.
# Usage: bench/soak/run.sh [hours=6] [cycles=400]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/soak/Soak.csproj -c Release -v q -nologo >/dev/null
dotnet bench/soak/bin/Release/net10.0/Soak.dll "${1:-6}" "${2:-400}"
