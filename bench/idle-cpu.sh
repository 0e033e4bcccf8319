#!/usr/bin/env bash
# CPU the app's window uses on its main screen with nothing happening: two runs on fresh data, of 5 s and
# 20 s; the difference over the 15 s between them is the idle cost (start-up cancels out).
# Usage: bench/idle-cpu.sh   (after scripts/setup has published the app to out/tinyplay; uses Xvfb when there is no display)
set -euo pipefail
cd "$(dirname "$0")/.."
bin=out/tinyplay/tinyplay
if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "$0" "$@"
fi
cpu() { # seconds: user+sys CPU of one run of that many seconds
  local d t
  d=$(mktemp -d); t=$(mktemp)
  /usr/bin/time -f "%U %S" -o "$t" "$bin" --run-seconds "$1" --data-dir "$d" >/dev/null 2>&1
  awk '{ printf "%.2f", $1 + $2 }' "$t"
  rm -rf "$d" "$t"
}
short=$(cpu 5)
long=$(cpu 20)
echo "CPU of a 5 s run: $short s; of a 20 s run: $long s"
awk -v a="$short" -v b="$long" 'BEGIN { printf "idle main screen: %.2f cores\n", (b - a) / 15 }'
