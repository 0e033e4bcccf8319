#!/usr/bin/env bash
# Frame time while the parental gate (and the settings page) eases in over the full main screen, in the real
# window under Xvfb with software GL, at the app's own 60 Hz target. A frame within budget takes at most 16.7 ms.
# Then once more with the frame rate not capped, which gives each frame's work alone.
# Usage: bench/dialogs/run.sh [openings, default 12] [width, default 1280] [height, default 720]
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build bench/dialogs/DialogFrames/DialogFrames.csproj -c Release -v q -nologo >/dev/null
export LIBGL_ALWAYS_SOFTWARE=1
for mode in capped unlimited; do
  run=(dotnet bench/dialogs/DialogFrames/bin/Release/net10.0/DialogFrames.dll "${1:-12}" "${2:-1280}" "${3:-720}" "$mode")
  if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${run[@]}"; fi | grep -v "is open in its window"
done
