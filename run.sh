#!/usr/bin/env bash
# Starts Tinyplay in its window with the bundled sample content served from this machine.
# Options go to the app, e.g. ./run.sh --headless --run-seconds 5
# TINYPLAY_SAMPLE_PORT: the sample server's port (default 8787; a taken port is swapped for a free one).
# TINYPLAY_SKIP_SETUP=1: skip scripts/setup, for scripted runs that have just run it.
# TINYPLAY_SAMPLE_RATE: bytes a second the sample server sends (default 250000, as a modest home connection, so a
#   download lasts a second or two and its progress ring shows; 0 for as fast as it goes).
set -euo pipefail
cd "$(dirname "$0")"
[ "${TINYPLAY_SKIP_SETUP:-}" = 1 ] || scripts/setup

cdn=tools/SampleCdn/bin/Release/net10.0/SampleCdn.dll
port_taken=75 # SampleCdn's exit code for a port already in use
cdn_log=$(mktemp)
cdn_pid=""
watch_pid=""
cdn_url=""
cleanup() {
  [ -z "$watch_pid" ] || kill "$watch_pid" 2>/dev/null || true
  [ -z "$cdn_pid" ] || kill "$cdn_pid" 2>/dev/null || true
  rm -f "$cdn_log"
}
trap cleanup EXIT

# Starts the sample server on port $1 and waits until it listens: status 0 with cdn_url set, else the
# server's exit code (1 when it did not answer in time).
start_sample_server() {
  : >"$cdn_log"
  dotnet "$cdn" --port "$1" --root samples/cdn --rate "${TINYPLAY_SAMPLE_RATE:-250000}" >"$cdn_log" 2>&1 &
  cdn_pid=$!
  for _ in $(seq 1 300); do
    cdn_url=$(grep -m1 '^http://' "$cdn_log" || true)
    [ -z "$cdn_url" ] || return 0
    if ! kill -0 "$cdn_pid" 2>/dev/null; then
      local code=0
      wait "$cdn_pid" || code=$?
      cdn_pid=""
      return $((code == 0 ? 1 : code))
    fi
    sleep 0.05
  done
  echo "the sample server did not answer within 15 seconds" >>"$cdn_log"
  kill "$cdn_pid" 2>/dev/null || true
  cdn_pid=""
  return 1
}

if [ -f "$cdn" ]; then
  port=${TINYPLAY_SAMPLE_PORT:-8787}
  code=0
  start_sample_server "$port" || code=$?
  if [ "$code" -eq "$port_taken" ]; then
    echo "run.sh: port $port is taken by another program; the sample server uses a free port instead."
    code=0
    start_sample_server 0 || code=$?
  fi
  if [ "$code" -ne 0 ]; then
    echo "run.sh: the sample server could not start, so no video could be downloaded; stopping. It said:" >&2
    tail -n 5 "$cdn_log" | sed 's/^/  /' >&2
    exit 1
  fi
  echo "run.sh: sample videos are served at $cdn_url"
  export TINYPLAY_CONTENT_DELIVERY_PREFIX="$cdn_url/lm/rhymes/android"
  export TINYPLAY_PROMO_LIST_URL="$cdn_url/promo/promo.json"
  # A server that dies while the app runs is told at once, not found out from failed downloads.
  (
    while kill -0 "$cdn_pid" 2>/dev/null; do sleep 1; done
    echo "run.sh: the sample server has stopped; downloads will fail until ./run.sh is started again." >&2
  ) &
  watch_pid=$!
else
  echo "run.sh: the sample server is not built ($cdn); the app starts without sample videos." >&2
fi
# The app runs as a child we wait for, so that run.sh told to end (SIGTERM, SIGINT, SIGHUP) ends it too, as
# closing the window does, instead of leaving it open without its sample server. It is told with SIGTERM: a
# child started in the background of a script ignores SIGINT.
out/tinyplay/tinyplay "$@" &
app_pid=$!
signalled=0
trap 'signalled=1; kill -TERM "$app_pid" 2>/dev/null || true' TERM INT HUP
while true; do
  signalled=0
  status=0
  wait "$app_pid" || status=$?
  # A wait cut short by the trap returns over 128; the next one gives the app's own exit code.
  [ "$signalled" = 1 ] && [ "$status" -gt 128 ] || break
done
exit "$status"
