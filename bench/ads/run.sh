#!/usr/bin/env bash
# Ad figures:
#   requests per network per minute with every network failing (the headless app, its clock run as fast as it goes);
#   frame time with a video playing and a banner under it, in the real window under Xvfb with software GL.
# With and without a banner, in alternating pairs.
# Usage: bench/ads/run.sh [minutes of app time, default 10] [seconds of video, default 8] [pairs, default 2]
set -euo pipefail
cd "$(dirname "$0")/../.."
minutes=${1:-10}
seconds=${2:-8}
pairs=${3:-2}
work=$(mktemp -d /tmp/tinyplay-ads-bench.XXXXXX)
trap 'rm -rf "$work"' EXIT

dotnet build src/Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/ads/AdsFrames/AdsFrames.csproj -c Release -v q -nologo >/dev/null

echo "== requests per minute, every network failing, ${minutes} min of app time"
mkdir -p "$work/data/.platform"
echo '{ "default": { "fill": "never", "error": "No fill" } }' >"$work/data/.platform/ads.json"
src/Desktop/bin/Release/net10.0/tinyplay --headless --run-seconds "$((minutes * 60))" --data-dir "$work/data" >/dev/null 2>&1
python3 - "$work/data/.platform/ad-requests.jsonl" <<'PY'
import collections, datetime, json, sys
lines = [json.loads(l) for l in open(sys.argv[1])]
t0 = min(datetime.datetime.fromisoformat(l["time"]) for l in lines)
per = collections.defaultdict(collections.Counter)
for l in lines:
    minute = int((datetime.datetime.fromisoformat(l["time"]) - t0).total_seconds() // 60)
    per[(l["network"], l["kind"])][minute] += 1
last = max(m for c in per.values() for m in c)
print(f"{'network':<14}{'kind':<14}" + "".join(f"{'m' + str(m):>5}" for m in range(last + 1)) + "   total")
for (network, kind), counts in sorted(per.items()):
    print(f"{network:<14}{kind:<14}" + "".join(f"{counts.get(m, 0):>5}" for m in range(last + 1)) + f"{sum(counts.values()):>8}")
PY

echo "== frame time with a video and a banner on screen"
clip="$work/clip.mp4"
ffmpeg -v error -y -f lavfi -i "testsrc2=size=1280x720:rate=30" -f lavfi -i sine=frequency=440:sample_rate=48000 \
  -t $((seconds + 4)) -c:v libx264 -pix_fmt yuv420p -g 60 -c:a aac -shortest "$clip"
export LIBGL_ALWAYS_SOFTWARE=1
# With and without the banner, alternately: a shared machine drifts between runs, the pair shows the banner's share.
for pass in $(seq "$pairs"); do
  for mode in banner none; do
    run=(dotnet bench/ads/AdsFrames/bin/Release/net10.0/AdsFrames.dll "$clip" "$seconds" 1280 720 "$mode")
    if [ -n "${DISPLAY:-}" ]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1920x1080x24 -noreset" "${run[@]}"; fi | grep -v "is open in its window"
  done
done
