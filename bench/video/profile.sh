#!/usr/bin/env bash
# Where the CPU time of `tinyplay play` goes: samples one playback of the 10 s 720p30 clip with perf and prints
# the share of each thread and library (llvmpipe-0 [JIT] is Mesa's software rasteriser, busy only when a picture
# is drawn scaled: at its own size it is copied to the window by a blit).
# Usage: bench/video/profile.sh [work-folder] [extra play options]   (run bench/video/measure.sh first for the clip)
set -euo pipefail
cd "$(dirname "$0")/../.."
work=${1:-/tmp/tinyplay-video-bench}
shift || true
command -v perf >/dev/null 2>&1 || { echo "perf is missing: install linux-perf" >&2; exit 1; }
[ -f "$work/hd720.mp4" ] || { echo "no $work/hd720.mp4: run bench/video/measure.sh $work first" >&2; exit 1; }
dotnet publish src/Desktop -c Release -o out/tinyplay -v q --nologo -clp:ErrorsOnly >/dev/null
exec 3<> <(:)
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
read -r -t 10 display <&3
DISPLAY=":$display" perf record -q -F 999 -o "$work/play.perf" -- \
  "$PWD/out/tinyplay/tinyplay" play "$work/hd720.mp4" "$@" >/dev/null 2>&1
perf report -i "$work/play.perf" --sort comm,dso --stdio 2>/dev/null | grep -v '^#' | grep -v '^$' | head -20
