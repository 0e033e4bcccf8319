#!/usr/bin/env bash
# Headless start-up: process start to the first frame of the main scene, median of 10 runs.
# Usage: bench/startup.sh   (after scripts/setup has published the app to out/tinyplay)
set -euo pipefail
cd "$(dirname "$0")/.."
bin=out/tinyplay/tinyplay
runs=()
for i in $(seq 1 10); do
  d=$(mktemp -d)
  ms=$("$bin" --headless --run-seconds 0.1 --data-dir "$d" --report-startup | sed -n 's/^startup: \([0-9]*\) ms.*/\1/p')
  rm -rf "$d"
  runs+=("$ms")
done
sorted=$(printf '%s\n' "${runs[@]}" | sort -n | tr '\n' ' ')
median=$(printf '%s\n' "${runs[@]}" | sort -n | awk '{a[NR]=$1} END {print (a[5]+a[6])/2}')
echo "runs (ms): $sorted"
echo "median: $median ms"
