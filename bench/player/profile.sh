#!/usr/bin/env bash
# Where the app's CPU goes while it plays: samples out/tinyplay/tinyplay with perf from start to end of one run
# (press on the first tile, 10 s 720p30 clip, autoplay off) and prints the share of each thread and library
# (llvmpipe-N is Mesa's software rasteriser).
# Usage: bench/player/profile.sh [work-folder] [perf report sort keys, default comm,dso]
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/player/lib.sh
player_bench_init "${1:-/tmp/tinyplay-player-bench}"
sort_keys=${2:-comm,dso}
command -v perf >/dev/null 2>&1 || { echo "perf is missing: install linux-perf" >&2; exit 1; }
app="$PWD/out/tinyplay/tinyplay"
clip=$(make_clip hd720 1280x720 30 10)
data="$work/profile-data"
make_data "$data" "$clip" 0 1
: >"$work/profile.out"; : >"$work/profile.err"
perf record -q -F 499 -g -o "$work/play.perf" -- "$app" --data-dir "$data" --log --run-seconds 16 \
  >"$work/profile.out" 2>"$work/profile.err" &
perf_pid=$!
wait_for_line "$work/profile.out" "is open in its window" 30
wait_for_list_at_rest "$(pgrep -P "$perf_pid" -x tinyplay || echo "$perf_pid")"
tap_first_tile
wait "$perf_pid" || true
grep -q "video event Finished" "$work/profile.err" || echo "note: the clip did not reach its end within the run" >&2
perf report -i "$work/play.perf" --no-children --sort "$sort_keys" --stdio 2>/dev/null | grep -v '^#' | grep -v '^$' | grep '%' | head -40
