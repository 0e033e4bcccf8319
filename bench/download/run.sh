#!/usr/bin/env bash
# A 200 MB video from the loopback content server, side by side: curl -o /dev/null, curl -o FILE, the download service
# streaming to the file, and the download service holding the body in memory (then writing it). The disk's own
# floor is beside them: dd writing as many bytes to the same disk and syncing them (what the service must do too). Each bench
# process downloads twice: "first" is the first download after launch, "later" the next one. ROUNDS rounds
# (default 5); medians.
#   bench/download/run.sh [SIZE_MB]
set -euo pipefail
cd "$(dirname "$0")/../.."
size_mb="${1:-200}"
rounds="${ROUNDS:-5}"
. bench/lib/content-server.sh
start_content_server "$size_mb" bench/download/DownloadBench
bench=bench/download/DownloadBench/bin/Release/net10.0/DownloadBench.dll
head -c 4096 /dev/urandom >"$work/root/warm.mp4"
echo "url: $url ($size_mb MiB), $rounds rounds"

field() { sed -n "s/.*$1=\([-0-9.]*\).*/\1/p"; }
median() { sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
: >"$work/results"
for round in $(seq 1 "$rounds"); do
  c=$(curl -s -o /dev/null -w '%{time_total}' "$url")
  echo "curl seconds=$c" >>"$work/results"
  cf=$(curl -s -o "$work/data/curl.mp4" -w '%{time_total}' "$url"); rm -f "$work/data/curl.mp4"
  echo "curlfile seconds=$cf" >>"$work/results"
  d=$(dd if=/dev/zero of="$work/data/dd.bin" bs=1M count="$size_mb" conv=fdatasync 2>&1 | sed -n 's/.* copied, \([0-9.]*\) s.*/\1/p')
  rm -f "$work/data/dd.bin"
  echo "dd seconds=$d" >>"$work/results"
  for mode in file memory; do
    dotnet "$bench" "$url" "$base/warm.mp4" "$work/data" "$mode" | tee -a "$work/results" | sed "s/^/round $round: /"
  done
  echo "round $round: curl -o /dev/null seconds=$c, curl -o FILE seconds=$cf, dd to the disk with fdatasync seconds=$d"
done
c=$(grep '^curl ' "$work/results" | field seconds | median)
cf=$(grep '^curlfile ' "$work/results" | field seconds | median)
d=$(grep '^dd ' "$work/results" | field seconds | median)
echo "median curl -o /dev/null: ${c}s; curl -o FILE (same disk as the service): ${cf}s; dd of as many bytes with fdatasync: ${d}s"
for mode in file memory; do
  for run in 1 2; do
    lines=$(grep "^run=$run mode=$mode " "$work/results")
    s=$(field seconds <<<"$lines" | median)
    r=$(field peak_above_idle_ratio <<<"$lines" | median)
    label=$([ "$run" = 1 ] && echo first || echo later)
    awk -v c="$c" -v cf="$cf" -v d="$d" -v s="$s" -v r="$r" -v m="$mode" -v l="$label" \
      'BEGIN { printf "%-6s %-5s download: %.3fs; throughput ratio to curl -o /dev/null %.2f (target >= 0.9), to curl -o FILE %.2f, to the disk floor %.2f; peak memory above idle %.3f x file size (target <= 1.3)\n", m, l, s, c / s, cf / s, d / s, r }'
  done
done
