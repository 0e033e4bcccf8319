# Sourced by the player benchmarks. A display of our own (Xvfb, Mesa's software GL), a silent sound card, the
# clips, and a data folder whose tiles count as downloaded. Everything started here is ended by its id on exit.
#   work      the work folder (clips, data folders, logs)
#   DISPLAY   the Xvfb display
#   pulse_socket  a socket of the sound server that any user may play to (cvlc runs as nobody), or empty

player_bench_init() { # work-folder
  work=$1
  mkdir -p "$work"
  chmod 755 "$work"
  command -v xdotool >/dev/null 2>&1 || { echo "xdotool is missing (scripts/setup installs it)" >&2; exit 1; }
  command -v ffmpeg >/dev/null 2>&1 || { echo "ffmpeg is missing (scripts/setup installs it)" >&2; exit 1; }
  _bench_pids=()
  _pulse_module=""
  trap player_bench_cleanup EXIT
  exec 3<> <(:)
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  _bench_pids+=($!)
  local display
  read -r -t 10 display <&3 || { echo "Xvfb did not start" >&2; exit 1; }
  export DISPLAY=":$display"
  export LIBGL_ALWAYS_SOFTWARE=1
  pulse_socket=""
  if command -v pulseaudio >/dev/null 2>&1; then
    if ! pactl info >/dev/null 2>&1; then
      pulseaudio --start --exit-idle-time=-1 >/dev/null 2>&1 || true
    fi
    if ! pactl list short sinks 2>/dev/null | grep -q tinyplay_null; then
      pactl load-module module-null-sink sink_name=tinyplay_null >/dev/null 2>&1 || true
    fi
    pactl set-default-sink tinyplay_null >/dev/null 2>&1 || true
    # cvlc will not run as root; as nobody it reaches the same server through a socket open to anyone.
    rm -f "$work/pulse.sock"
    _pulse_module=$(pactl load-module module-native-protocol-unix auth-anonymous=1 socket="$work/pulse.sock" 2>/dev/null || true)
    [ -n "$_pulse_module" ] && pulse_socket="$work/pulse.sock"
  fi
}

player_bench_cleanup() {
  local p
  for p in "${_bench_pids[@]}"; do kill "$p" 2>/dev/null || true; done
  [ -n "$_pulse_module" ] && pactl unload-module "$_pulse_module" 2>/dev/null || true
  return 0
}

need_cvlc() {
  if command -v cvlc >/dev/null 2>&1 && [ -f /usr/lib/x86_64-linux-gnu/vlc/plugins/video_output/libxcb_x11_plugin.so ]; then return; fi
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    DEBIAN_FRONTEND=noninteractive apt-get install -y -q vlc-bin vlc-plugin-video-output >/dev/null
  else
    echo "cvlc with its X11 output is missing: install vlc-bin and vlc-plugin-video-output" >&2
    exit 1
  fi
}

# A clip of testsrc2 pictures and a tone: name size rate seconds; prints its path.
make_clip() {
  local path="$work/$1.mp4"
  if [ ! -f "$path" ]; then
    ffmpeg -v error -y -f lavfi -i "testsrc2=size=$2:rate=$3" -f lavfi -i sine=frequency=440:sample_rate=48000 \
      -t "$4" -c:v libx264 -pix_fmt yuv420p -g 60 -c:a aac -shortest "$path.part.mp4"
    mv "$path.part.mp4" "$path"
  fi
  chmod 644 "$path"
  echo "$path"
}

# The first COUNT of the catalogue's file names, in tile order.
catalogue_names() { # count
  python3 - "$PWD/src/App/Resources/thumbnaildata.json" "$1" <<'PY'
import json, sys
for r in json.load(open(sys.argv[1], encoding="utf-8"))["mediaButtonInfo"][:int(sys.argv[2])]:
    print(r["fileDownloadName"])
PY
}

# A fresh data folder: data-folder clip autoplay(0/1) tiles(how many of the first tiles hold the clip).
# Past the first run (no welcome sound), the ads notice already seen, and no full-screen ad to stop a run.
make_data() {
  local data=$1 clip=$2 autoplay=$3 tiles=$4 name
  rm -rf "$data"
  mkdir -p "$data/.platform"
  for name in $(catalogue_names "$tiles"); do
    mkdir -p "$data/PlayLocalFolder/$name"
    cp "$clip" "$data/PlayLocalFolder/$name/$name.mp4"
  done
  printf '{"bgmusic": {"int": 1}, "sound": {"int": 1}, "autoplay": {"int": %s}, "Adspanel": {"string": "1"}, "HasSecondSessionShown": {"int": 1}}\n' \
    "$autoplay" >"$data/preferences.json"
  echo '{"default": {"fill": "never"}}' >"$data/.platform/ads.json"
  # The house ad is always ready and waits for its close: full-screen ads come only from a network without fill.
  echo '{"INTERESTIAL_NETWORKS_KEY": "admob"}' >"$data/.platform/remote-config.json"
}

# Waits until FILE has a line matching PATTERN, at most SECONDS; false if it never came.
wait_for_line() { # file pattern seconds
  local end=$((SECONDS + $3))
  while [ $SECONDS -lt $end ]; do
    grep -q -- "$2" "$1" 2>/dev/null && return 0
    sleep 0.02
  done
  return 1
}

# user+system CPU seconds of a running process and all its threads.
process_cpu() { # pid
  awk -v hz="$(getconf CLK_TCK)" '{ sub(/^.*\) /, ""); printf "%.2f", ($12 + $13) / hz }' "/proc/$1/stat"
}

# Waits until the main screen is at rest: its tiles pop in over the first two and a half seconds, drawing the
# whole window each frame, and a press then would count their cost as the player's. At rest is a quarter of a
# second under half a core, at least two seconds after the window opened; at most 10 s.
wait_for_list_at_rest() { # pid
  local last now end=$((SECONDS + 10))
  sleep 2
  last=$(process_cpu "$1")
  while [ $SECONDS -lt $end ]; do
    sleep 0.25
    now=$(process_cpu "$1")
    awk -v a="$now" -v b="$last" 'BEGIN { exit !((a - b) * 4 < 0.5) }' && return 0
    last=$now
  done
  echo "note: the main screen did not come to rest within 10 s" >&2
}

# A press on the first tile of the app's window, lasting a few frames, as a finger would.
tap_first_tile() {
  xdotool search --name '^Tinyplay' windowfocus --sync mousemove --window %1 168 407 sleep 0.05 mousedown 1 sleep 0.1 mouseup 1
}

median() { sort -n | awk '{ v[NR] = $1 } END { if (NR == 0) print "none"; else print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }
