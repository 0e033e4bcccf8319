#!/usr/bin/env bash
# Headless start-up with a catalogue of the shipped records repeated to N entries (distinct names): process
# start to the first frame of the main scene, median of 10 runs, for each N given (default: 14 and 1000).
# Usage: bench/startup-catalogue.sh [N...]   (after scripts/setup has published the app to out/tinyplay)
set -euo pipefail
cd "$(dirname "$0")/.."
[ -x out/tinyplay/tinyplay ] || { echo "no published app in out/tinyplay: run scripts/setup" >&2; exit 1; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
sizes=("$@")
[ ${#sizes[@]} -gt 0 ] || sizes=(14 1000)
for n in "${sizes[@]}"; do
  app="$work/app-$n"
  cp -r out/tinyplay "$app"
  python3 - "$app/Resources/thumbnaildata.json" "$n" <<'PY'
import json, sys
path, n = sys.argv[1], int(sys.argv[2])
data = json.load(open(path))
shipped = data["mediaButtonInfo"]
records = []
for i in range(n):
    r = dict(shipped[i % len(shipped)])
    k = i // len(shipped)
    if k > 0:
        r["mediaName"] = f"{r['mediaName']} {k + 1}"
        r["fileDownloadName"] = f"{r['fileDownloadName']}_{k + 1}"
        r["mediaDownloadableUrl"] = r["mediaDownloadableUrl"].replace(".mp4", f"_{k + 1}.mp4")
    records.append(r)
data["mediaButtonInfo"] = records
json.dump(data, open(path, "w"), indent=1)
PY
  runs=()
  for _ in $(seq 1 10); do
    d=$(mktemp -d -p "$work")
    ms=$("$app/tinyplay" --headless --run-seconds 0.1 --data-dir "$d" --report-startup | sed -n 's/^startup: \([0-9]*\) ms.*/\1/p')
    runs+=("$ms")
  done
  median=$(printf '%s\n' "${runs[@]}" | sort -n | awk '{a[NR]=$1} END {print (a[5]+a[6])/2}')
  echo "records=$n runs (ms): $(printf '%s\n' "${runs[@]}" | sort -n | tr '\n' ' ')median: $median ms"
done
