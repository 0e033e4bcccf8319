#!/usr/bin/env bash
# Video playback figures, side by side:
#   CPU time to play a 10 s 720p30 clip to the end: tinyplay play against cvlc with dummy outputs, in PAIRS
#   alternating runs (a shared machine drifts by 10-20 % between runs; the median ratio of the pairs is the figure);
#   frames dropped at 720p30 and 1080p30; open to first frame, median of 10, both in a fresh process each
#   time (cold: tinyplay play loads libvlc's modules with its first open, where the app has loaded them
#   while its screen was up) and in one process (the second open onwards, and the app's first tap).
# Usage: bench/video/measure.sh [work-folder] [pairs, default 5]   (needs ffmpeg, xvfb, cvlc from vlc-bin)
set -euo pipefail
cd "$(dirname "$0")/../.."
work=${1:-/tmp/tinyplay-video-bench}
pairs=${2:-5}
mkdir -p "$work"
chmod 777 "$work"

if ! command -v cvlc >/dev/null 2>&1; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get install -y -q vlc-bin >/dev/null
  else
    echo "cvlc is missing: install the vlc-bin package" >&2
    exit 1
  fi
fi

# The app as it ships (natively compiled).
dotnet publish src/Desktop -c Release -o out/tinyplay -v q --nologo -clp:ErrorsOnly >/dev/null
tinyplay=("$PWD/out/tinyplay/tinyplay")

clip() { # name size
  local path="$work/$1.mp4"
  [ -f "$path" ] || ffmpeg -v error -y -f lavfi -i "testsrc2=size=$2:rate=30" -f lavfi -i sine=frequency=440:sample_rate=48000 \
    -t 10 -c:v libx264 -pix_fmt yuv420p -g 60 -c:a aac -shortest "$path"
  chmod 644 "$path"
  echo "$path"
}
hd=$(clip hd720 1280x720)
fullhd=$(clip hd1080 1920x1080)

# A display and a silent sound card for tinyplay.
exec 3<> <(:)
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
read -r -t 10 display <&3
export DISPLAY=":$display"
if command -v pulseaudio >/dev/null 2>&1 && ! pactl info >/dev/null 2>&1; then
  pulseaudio --start --exit-idle-time=-1 >/dev/null 2>&1 || true
  pactl load-module module-null-sink sink_name=tinyplay_null >/dev/null 2>&1 && pactl set-default-sink tinyplay_null >/dev/null 2>&1 || true
fi

cpu() { # label command... ; prints user+sys seconds of the command and its children
  local times="$work/$1.time"
  rm -f "$times"; touch "$times"; chmod 666 "$times"
  shift
  "$@" >"$work/last.out" 2>"$work/last.err" || true
  awk '{ printf "%.2f", $2 + $3 }' "$times"
}
field() { sed -n "s/^$1: \([^ ]*\).*/\1/p" "$2"; }

median() { sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
tp_runs=(); vlc_runs=(); ratios=()
for _ in $(seq "$pairs"); do
  tp=$(cpu tinyplay /usr/bin/time -f "%e %U %S" -o "$work/tinyplay.time" "${tinyplay[@]}" play "$hd")
  cp "$work/last.out" "$work/play720.out"
  vlc=$(cd /tmp && cpu cvlc runuser -u nobody -- /usr/bin/time -f "%e %U %S" -o "$work/cvlc.time" \
    cvlc --play-and-exit --vout=dummy --aout=dummy "$hd")
  tp_runs+=("$tp"); vlc_runs+=("$vlc")
  ratios+=("$(awk -v a="$tp" -v b="$vlc" 'BEGIN { printf "%.2f", a / b }')")
done
tp_cpu=$(printf '%s\n' "${tp_runs[@]}" | median)
vlc_cpu=$(printf '%s\n' "${vlc_runs[@]}" | median)
ratio=$(printf '%s\n' "${ratios[@]}" | median)
tp_nodraw_cpu=$(cpu nodraw /usr/bin/time -f "%e %U %S" -o "$work/nodraw.time" "${tinyplay[@]}" play "$hd" --no-draw)
"${tinyplay[@]}" play "$fullhd" >"$work/play1080.out" 2>/dev/null || true

firsts=()
for _ in $(seq 10); do
  "${tinyplay[@]}" play "$hd" --run-seconds 0.6 >"$work/first.out" 2>/dev/null || true
  firsts+=("$(field open-to-first-frame-ms "$work/first.out")")
done
cold=$(printf '%s\n' "${firsts[@]}" | median)
"${tinyplay[@]}" play "$hd" --run-seconds 0.6 --repeat 11 >"$work/warm.out" 2>/dev/null || true
warm_runs=$(sed -n 's/^open-to-first-frame-ms: [^ ]* //p' "$work/warm.out")
warm=$(printf '%s\n' $warm_runs | median)

echo "machine: $(nproc) cores, Xvfb with Mesa software GL"
printf '%-52s %s\n' "measure" "value"
printf '%-52s %s s (runs: %s)\n' "CPU, 720p30 10 s, tinyplay play, median" "$tp_cpu" "${tp_runs[*]}"
printf '%-52s %s s\n' "CPU, 720p30 10 s, tinyplay play --no-draw" "$tp_nodraw_cpu"
printf '%-52s %s s (runs: %s)\n' "CPU, 720p30 10 s, cvlc --vout=dummy --aout=dummy" "$vlc_cpu" "${vlc_runs[*]}"
printf '%-52s %s (target <= 1.5; pairs: %s)\n' "CPU ratio tinyplay / cvlc, median of pairs" "$ratio" "${ratios[*]}"
printf '%-52s %s\n' "CPU ratio tinyplay --no-draw / cvlc" "$(awk -v a="$tp_nodraw_cpu" -v b="$vlc_cpu" 'BEGIN { printf "%.2f", a / b }')"
printf '%-52s %s of %s (target 0)\n' "frames dropped, 720p30" "$(field frames-dropped "$work/play720.out")" "$(field frames-presented "$work/play720.out")"
printf '%-52s %s of %s (target 0)\n' "frames dropped, 1080p30" "$(field frames-dropped "$work/play1080.out")" "$(field frames-presented "$work/play1080.out")"
printf '%-52s %s ms (target <= 150; runs: %s)\n' "open to first frame, median of 10, fresh process (cold)" "$cold" "${firsts[*]}"
printf '%-52s %s ms (target <= 150; runs: %s)\n' "open to first frame, median of 10, same process" "$warm" "$warm_runs"
