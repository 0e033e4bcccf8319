# Sourced by the download benchmarks: builds the sample content server and the given bench project, makes a
# work folder (removed on exit) with SIZE_MB of random bytes as root/big.mp4, and serves root/ on a free
# loopback port. Sets: work, base (the server's address), url (of big.mp4).
#   start_content_server SIZE_MB BENCH_PROJECT
start_content_server() {
  local size_mb=$1 project=$2
  dotnet build -c Release -v q -nologo tools/SampleCdn >/dev/null
  dotnet build -c Release -v q -nologo "$project" >/dev/null
  work="$(mktemp -d)"
  server=""
  trap '[ -n "$server" ] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT
  mkdir -p "$work/root" "$work/data"
  head -c "$((size_mb * 1024 * 1024))" /dev/urandom >"$work/root/big.mp4"
  dotnet tools/SampleCdn/bin/Release/net10.0/SampleCdn.dll --port 0 --root "$work/root" >"$work/cdn.out" &
  server=$!
  for _ in $(seq 1 100); do [ -s "$work/cdn.out" ] && break; sleep 0.1; done
  base="$(head -1 "$work/cdn.out")"
  url="$base/big.mp4"
}
