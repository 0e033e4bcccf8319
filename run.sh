#!/usr/bin/env bash
# Starts Tinyplay in its window with the bundled sample content served from this machine.
# Options go to the app, e.g. ./run.sh --headless --run-seconds 5
set -euo pipefail
cd "$(dirname "$0")"
scripts/setup

cdn=tools/SampleCdn/bin/Release/net10.0/SampleCdn.dll
if [ -f "$cdn" ]; then
  port=${TINYPLAY_SAMPLE_PORT:-8787}
  dotnet "$cdn" --port "$port" --root samples/cdn >/tmp/tinyplay-samplecdn.log 2>&1 &
  cdn_pid=$!
  trap 'kill $cdn_pid 2>/dev/null || true' EXIT
  export TINYPLAY_CONTENT_DELIVERY_PREFIX="http://127.0.0.1:$port/lm/rhymes/android"
  export TINYPLAY_PROMO_LIST_URL="http://127.0.0.1:$port/promo/promo.json"
fi
out/tinyplay/tinyplay "$@"
