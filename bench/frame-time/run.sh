#!/usr/bin/env bash
# Frame time of 200 moving tile-like widgets in the real window, under Xvfb with software GL.
# Usage: bench/frame-time/run.sh [tiles] [seconds] [width] [height]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/frame-time/FrameTime.csproj -c Release -v q -nologo >/dev/null
export LIBGL_ALWAYS_SOFTWARE=1
run=(dotnet bench/frame-time/bin/Release/net10.0/FrameTime.dll "${1:-200}" "${2:-6}" "${3:-1280}" "${4:-720}")
if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}"; fi
