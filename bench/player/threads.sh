#!/usr/bin/env bash
# Where the app's CPU goes from a press on a downloaded tile to the 10 s 720p30 clip's end, by thread: the main
# thread (and the other threads named after the app that live on), Mesa's rasteriser threads (llvmpipe-N), and
# the threads that ended with the clip (libvlc's decoding and converting). Also second by second after the
# press, which shows the player's opening, the controls shown, their fade, and the controls hidden.
# Usage: bench/player/threads.sh [runs, default 3] [work-folder]   (publishes the app first unless NO_PUBLISH=1)
set -euo pipefail
cd "$(dirname "$0")/../.."
runs=${1:-3}
. bench/player/lib.sh
player_bench_init "${2:-/tmp/tinyplay-player-bench}"
[ "${NO_PUBLISH:-0}" = 1 ] || dotnet publish src/Desktop -c Release -o out/tinyplay -v q --nologo -clp:ErrorsOnly >/dev/null
app="$PWD/out/tinyplay/tinyplay"
clip=$(make_clip hd720 1280x720 30 10)
hz=$(getconf CLK_TCK)

# "tid group ticks" for every live thread of PID; groups: main (named after the app), raster, other.
threads() {
  local t
  for t in /proc/"$1"/task/*; do
    awk -v tid="${t##*/}" '{
      name = $0; sub(/^[0-9]+ \(/, "", name); sub(/\) .*$/, "", name)
      rest = $0; sub(/^.*\) /, "", rest); split(rest, f, " ")
      group = name ~ /^llvmpipe/ ? "raster" : (name ~ /^tinyplay/ ? "main" : "other")
      print tid, group, f[12] + f[13]
    }' "$t/stat" 2>/dev/null || true
  done
}
process_ticks() { awk '{ sub(/^.*\) /, ""); print $12 + $13 }' "/proc/$1/stat"; }

echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), LP_NUM_THREADS=${LP_NUM_THREADS:-unset}"
for run in $(seq "$runs"); do
  data="$work/threads-data"; out="$work/threads.out"; err="$work/threads.err"
  make_data "$data" "$clip" 0 1
  : >"$out"; : >"$err"
  "$app" --data-dir "$data" --log --run-seconds 17 >"$out" 2>"$err" &
  pid=$!
  wait_for_line "$out" "is open in its window" 20 || { echo "the app did not open its window" >&2; exit 1; }
  wait_for_list_at_rest "$pid"
  threads "$pid" >"$work/threads.before"
  start=$(process_ticks "$pid")
  tap_first_tile
  seconds=()
  last=$start
  for _ in $(seq 12); do
    sleep 1
    grep -q "video event Finished" "$err" && break
    now=$(process_ticks "$pid"); seconds+=("$(awk -v a="$now" -v b="$last" -v hz="$hz" 'BEGIN { printf "%.2f", (a - b) / hz }')"); last=$now
  done
  wait_for_line "$err" "video event Finished" 25 || { echo "the clip did not play to its end" >&2; exit 1; }
  threads "$pid" >"$work/threads.after"
  end=$(process_ticks "$pid")
  wait "$pid" || true
  awk -v total="$((end - start))" -v hz="$hz" -v run="$run" -v secs="${seconds[*]}" '
    NR == FNR { before[$1] = $3; next }
    { g[$2] += $3 - (($1 in before) ? before[$1] : 0); live += $3 - (($1 in before) ? before[$1] : 0) }
    END {
      printf "run %d: press to end %.2f s = main %.2f + raster %.2f + other %.2f + ended with the clip %.2f; per second: %s\n",
        run, total / hz, g["main"] / hz, g["raster"] / hz, g["other"] / hz, (total - live) / hz, secs
    }' "$work/threads.before" "$work/threads.after"
done
