#!/usr/bin/env bash
# Sets the machine up, then runs every test suite (window and video tests under Xvfb).
set -uo pipefail
cd "$(dirname "$0")"
scripts/setup || exit 1

# A silent sound card, so the window and video tests play real audio somewhere.
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulseaudio --start --exit-idle-time=-1 >/dev/null 2>&1 || true
  pactl load-module module-null-sink sink_name=tinyplay_null >/dev/null 2>&1 && pactl set-default-sink tinyplay_null >/dev/null 2>&1 || true
fi

log=$(mktemp)
# One suite at a time: the window and video tests measure real time and share the machine with nothing else.
xvfb_log=$(mktemp)
# -noreset: an X server with no clients left resets, and a window opened in that moment is refused; tests
# open one straight after a child process's window has closed.
xvfb-run -a -e "$xvfb_log" -s "-screen 0 1920x1080x24 -noreset" scripts/run-suites "$log"
status=$?
if [ "$status" -ne 0 ] && [ -s "$xvfb_log" ]; then
  echo "what Xvfb said:"
  tail -n 20 "$xvfb_log"
fi
rm -f "$xvfb_log"

# One closing line for the whole run.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' FS='[ ,]+' "$log"
rm -f "$log"
exit "$status"
