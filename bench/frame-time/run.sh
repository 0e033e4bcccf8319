#!/usr/bin/env bash
# Frame time of 200 moving tile-like widgets in the real window, under Xvfb with software GL.
# Usage: bench/frame-time/run.sh [tiles] [seconds] [width] [height]
#        bench/frame-time/run.sh --catalogue RECORDS [seconds] [width] [height]   (the app's main screen, its list swept)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/frame-time/FrameTime.csproj -c Release -v q -nologo >/dev/null
export LIBGL_ALWAYS_SOFTWARE=1
if [ "${1:-}" = "--catalogue" ]; then
  run=(dotnet bench/frame-time/bin/Release/net10.0/FrameTime.dll --catalogue "${2:-1000}" "${3:-6}" "${4:-1280}" "${5:-720}")
else
  run=(dotnet bench/frame-time/bin/Release/net10.0/FrameTime.dll "${1:-200}" "${2:-6}" "${3:-1280}" "${4:-720}")
fi
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
