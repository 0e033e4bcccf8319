#!/usr/bin/env bash
# The player screen in the app's real window, under Xvfb with Mesa's software GL, driven by real mouse presses:
#   frames    pictures dropped while a 10 s 720p30 and a 1080p30 clip play to their end after a press, and the
#             loop's work per frame meanwhile (median, p95, max)
#   taps      release of a press on a downloaded tile to the first video frame drawn, median of TAPS (10)
#   autoplay  CLIPS (50) short clips in a row through autoplay: resident memory, managed heap, live scene objects
#             and components, running routines as each clip ends
#   home      HOMES (20) presses, each closed by Escape 2 s into the video: the work of the closing frame (median,
#             max), resident memory after each closing (not in the default set)
# The bench program (bench/player/PlayerBench) is the app booted through TinyplayApp.Boot and WindowHost.Run, with
# hooks on the frame loop; it is natively compiled like the shipped app. CPU against cvlc: bench/player/cpu.sh.
# Usage: bench/player/run.sh [work-folder] [frames|taps|autoplay ...]   (all three unless named)
set -euo pipefail
cd "$(dirname "$0")/../.."
. bench/player/lib.sh
player_bench_init "${1:-/tmp/tinyplay-player-bench}"
shift || true
wanted=("$@")
[ ${#wanted[@]} -gt 0 ] || wanted=(frames taps autoplay)
bench="$work/playerbench/PlayerBench"
dotnet publish bench/player/PlayerBench -c Release -o "$work/playerbench" -v q --nologo -clp:ErrorsOnly >/dev/null

run_bench() { # label args...
  local label=$1 log="$work/$1.err"
  shift
  if ! "$bench" "$@" >"$work/$label.out" 2>"$log"; then
    echo "$label: the run failed" >&2
    tail -n 20 "$log" >&2
    return 1
  fi
  grep -v "is open in its window" "$work/$label.out"
}

echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), Xvfb with Mesa software GL, window 1280x720"
for what in "${wanted[@]}"; do
  case "$what" in
    frames)
      for clip in "hd720 1280x720" "hd1080 1920x1080"; do
        set -- $clip
        path=$(make_clip "$1" "$2" 30 10)
        make_data "$work/frames-data" "$path" 0 1
        printf 'frames, %s 30 fps 10 s: ' "$1"
        run_bench "frames-$1" frames "$work/frames-data"
      done
      ;;
    taps)
      path=$(make_clip hd720 1280x720 30 10)
      make_data "$work/taps-data" "$path" 0 1
      echo "taps, 720p30 clip, press on the first tile, Escape after each picture:"
      run_bench taps taps "$work/taps-data" "${TAPS:-10}"
      ;;
    autoplay)
      path=$(make_clip short 640x360 25 2)
      # Every tile downloaded, so autoplay walks the whole row and wraps.
      make_data "$work/autoplay-data" "$path" 1 100
      echo "autoplay, ${CLIPS:-50} clips of 2 s (640x360 25 fps) in a row, sampled as each ends:"
      run_bench autoplay autoplay "$work/autoplay-data" "${CLIPS:-50}"
      ;;
    home)
      path=$(make_clip hd720 1280x720 30 10)
      make_data "$work/home-data" "$path" 0 1
      echo "home, 720p30 clip, press on the first tile, Escape 2 s into the video:"
      run_bench home home "$work/home-data" "${HOMES:-20}"
      ;;
    *) echo "unknown measurement '$what' (frames, taps, autoplay, home)" >&2; exit 64 ;;
  esac
done
