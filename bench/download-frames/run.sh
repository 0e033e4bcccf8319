#!/usr/bin/env bash
# Frame times of the real window (Xvfb, software GL) at rest and while a 200 MiB video downloads through the app
# from the loopback content server; median and p95 of both.
#   bench/download-frames/run.sh [SIZE_MB]
# DOWNLOADS (default 5) transfers one after the other; IDLE seconds of rest frames (default 4); FPS caps the frame
# rate after start-up (unset: the app's own 60; 0: unlimited, which shows the work per frame instead).
set -euo pipefail
cd "$(dirname "$0")/../.."
size_mb="${1:-200}"
. bench/lib/content-server.sh
start_content_server "$size_mb" bench/download-frames
bench=bench/download-frames/bin/Release/net10.0/DownloadFrames.dll
echo "url: $url ($size_mb MiB)"
run=(dotnet "$bench" "$url" "$work/data" "${DOWNLOADS:-5}" "${IDLE:-4}" ${FPS:+"$FPS"})
export LIBGL_ALWAYS_SOFTWARE=1
if [ -n "${DISPLAY:-}" ]; then "${run[@]}" 2>"$work/app.log"; else xvfb-run -a -s "-screen 0 1920x1080x24" "${run[@]}" 2>"$work/app.log"; fi \
  || { cat "$work/app.log" >&2; exit 1; }
