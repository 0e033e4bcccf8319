#!/usr/bin/env bash
# Sets the machine up, then runs every test suite (window and video tests under Xvfb) and ends with the
# line `tests: N passed, N failed, N skipped`.
#
# Every device the tests need must be there: a test that finds no display, no sound sink or no working
# libvlc fails and names what is missing, rather than being skipped (TINYPLAY_REQUIRE_DEVICES=0 lets them
# skip). TINYPLAY_XVFB=0 runs the suites on the caller's display, if any, instead of a virtual one.
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup || exit 1
export TINYPLAY_REQUIRE_DEVICES=${TINYPLAY_REQUIRE_DEVICES:-1}

# A silent sound card, so the window and video tests play real audio somewhere.
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulseaudio --start --exit-idle-time=-1 >/dev/null 2>&1 || true
  pactl load-module module-null-sink sink_name=tinyplay_null >/dev/null 2>&1 && pactl set-default-sink tinyplay_null >/dev/null 2>&1 || true
fi
pactl info >/dev/null 2>&1 || echo "test.sh: no sound sink: the PulseAudio server did not start"

summary=$(mktemp)
xvfb_log=$(mktemp)
trap 'rm -f "$summary" "$xvfb_log"' EXIT
# One suite at a time: the window and video tests measure real time and share the machine with nothing else.
if [ "${TINYPLAY_XVFB:-1}" = 0 ] || ! command -v xvfb-run >/dev/null 2>&1; then
  [ "${TINYPLAY_XVFB:-1}" = 0 ] || echo "test.sh: no display: xvfb-run is not installed"
  scripts/run-suites "$summary"
  status=$?
else
  # -noreset: an X server with no clients left resets, and a window opened in that moment is refused; tests
  # open one straight after a child process's window has closed.
  xvfb-run -a -e "$xvfb_log" -s "-screen 0 1920x1080x24 -noreset" scripts/run-suites "$summary"
  status=$?
  if [ "$status" -ne 0 ] && [ -s "$xvfb_log" ]; then
    echo "what Xvfb said:"
    tail -n 20 "$xvfb_log"
    # The closing line again, last.
    [ ! -s "$summary" ] || cat "$summary"
  fi
fi

if [ ! -s "$summary" ]; then
  echo "test.sh: no display: Xvfb did not start, so no suite ran"
  echo "tests: 0 passed, 0 failed, 0 skipped"
  status=1
fi
exit "$status"
