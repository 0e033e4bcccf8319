#!/usr/bin/env bash
# CPU of the whole app (out/tinyplay/tinyplay, natively compiled) playing a 10 s 720p30 clip to its end after a
# mouse press on its tile, against cvlc playing the same clip with the X11 output and with no output, all under
# one Xvfb with Mesa's software GL and one null sound sink. Alternating runs in PAIRS (the machine is shared and
# drifts between runs); the figure is the median of each pair's ratio.
# The app shows the 1280x720 picture scaled into its frame, 976x549 window pixels; cvlc's X11 output shows it at its
# own size unless told otherwise. A third cvlc run shows it at the app's size (--zoom), the same work on screen.
# The app's figure is its process's CPU (every thread) from just before the press to the clip's end ("video event
# Finished" in its log, autoplay off); its start-up and the idle main screen before the press are given apart.
# Usage: bench/player/cpu.sh [pairs, default 5] [work-folder]   (publishes the app first unless NO_PUBLISH=1)
set -euo pipefail
cd "$(dirname "$0")/../.."
pairs=${1:-5}
. bench/player/lib.sh
player_bench_init "${2:-/tmp/tinyplay-player-bench}"
need_cvlc
[ "${NO_PUBLISH:-0}" = 1 ] || dotnet publish src/Desktop -c Release -o out/tinyplay -v q --nologo -clp:ErrorsOnly >/dev/null
app="$PWD/out/tinyplay/tinyplay"
clip=$(make_clip hd720 1280x720 30 10)

# One run of the app: prints "tap-to-end-cpu whole-process-cpu before-tap-cpu".
app_run() {
  local data="$work/cpu-data" out="$work/cpu-app.out" err="$work/cpu-app.err" times="$work/cpu-app.time"
  make_data "$data" "$clip" 0 1
  : >"$out"; : >"$err"
  # Ends itself 2 s after the clip; the press comes when the tiles have popped in.
  /usr/bin/time -f "%U %S" -o "$times" "$app" --data-dir "$data" --log --run-seconds 17 >"$out" 2>"$err" &
  local timer=$! pid=""
  for _ in $(seq 100); do
    pid=$(pgrep -P "$timer" -x tinyplay || true)
    [ -n "$pid" ] && break
    sleep 0.05
  done
  wait_for_line "$out" "is open in its window" 20 || { echo "the app did not open its window" >&2; cat "$err" >&2; exit 1; }
  wait_for_list_at_rest "$pid"
  local before after
  before=$(process_cpu "$pid")
  tap_first_tile
  wait_for_line "$err" "video event Finished" 25 || { echo "the clip did not play to its end" >&2; cat "$err" >&2; exit 1; }
  after=$(process_cpu "$pid")
  wait "$timer"
  awk -v a="$after" -v b="$before" '{ printf "%.2f %.2f %.2f\n", a - b, $1 + $2, b }' "$times"
}

# The app's picture width in its window over the clip's: cvlc's X11 output zoomed by it shows the app's picture size.
app_picture_zoom=$(awk 'BEGIN { printf "%.4f", 976 / 1280 }')

# One run of cvlc as nobody (it refuses root): prints its user+system CPU. vout: xcb_x11 or dummy; more cvlc options after.
cvlc_run() {
  local vout=$1 times="$work/cpu-cvlc.time" aout=(--aout=dummy) env=()
  shift
  rm -f "$times"; touch "$times"; chmod 666 "$times"
  if [ -n "$pulse_socket" ]; then aout=(--aout=pulse); env=(PULSE_SERVER="unix:$pulse_socket"); fi
  (cd /tmp && runuser -u nobody -- env "${env[@]}" /usr/bin/time -f "%U %S" -o "$times" \
    cvlc -q --play-and-exit --avcodec-hw=none --vout="$vout" "${aout[@]}" "$@" "$clip" >"$work/cpu-cvlc.out" 2>&1) || true
  awk '{ printf "%.2f\n", $1 + $2 }' "$times"
}

ratio() { awk -v a="$1" -v b="$2" 'BEGIN { printf "%.2f", a / b }'; }
app_cpu=(); whole=(); boot=(); x11=(); dummy=(); boxed=(); r_x11=(); r_dummy=(); r_boxed=()
for _ in $(seq "$pairs"); do
  read -r tap_cpu whole_cpu before_cpu < <(app_run)
  x=$(cvlc_run xcb_x11)
  d=$(cvlc_run dummy)
  b=$(cvlc_run xcb_x11 --zoom="$app_picture_zoom")
  app_cpu+=("$tap_cpu"); whole+=("$whole_cpu"); boot+=("$before_cpu"); x11+=("$x"); dummy+=("$d"); boxed+=("$b")
  r_x11+=("$(ratio "$tap_cpu" "$x")"); r_dummy+=("$(ratio "$tap_cpu" "$d")"); r_boxed+=("$(ratio "$tap_cpu" "$b")")
done
med() { printf '%s\n' "$@" | median; }

echo "machine: $(nproc) cores, load $(cut -d' ' -f1-3 /proc/loadavg), Xvfb with Mesa software GL; clip 1280x720 30 fps 10 s"
printf '%-58s %s s (runs: %s)\n' "app, press to the clip's end" "$(med "${app_cpu[@]}")" "${app_cpu[*]}"
printf '%-58s %s s (runs: %s)\n' "app, whole process (start-up, 2.5 s of list, clip, 2 s)" "$(med "${whole[@]}")" "${whole[*]}"
printf '%-58s %s s (runs: %s)\n' "app, start-up and list before the press" "$(med "${boot[@]}")" "${boot[*]}"
printf '%-58s %s s (runs: %s)\n' "cvlc --vout=xcb_x11" "$(med "${x11[@]}")" "${x11[*]}"
printf '%-58s %s s (runs: %s)\n' "cvlc --vout=dummy" "$(med "${dummy[@]}")" "${dummy[*]}"
printf '%-58s %s s (runs: %s)\n' "cvlc --vout=xcb_x11 --zoom=$app_picture_zoom (the app's size)" "$(med "${boxed[@]}")" "${boxed[*]}"
printf '%-58s %s (target <= 1.0; pairs: %s)\n' "ratio app / cvlc xcb_x11, median of pairs" "$(med "${r_x11[@]}")" "${r_x11[*]}"
printf '%-58s %s (target <= 1.5; pairs: %s)\n' "ratio app / cvlc dummy, median of pairs" "$(med "${r_dummy[@]}")" "${r_dummy[*]}"
printf '%-58s %s (pairs: %s)\n' "ratio app / cvlc xcb_x11 at the app's size" "$(med "${r_boxed[@]}")" "${r_boxed[*]}"
