#!/usr/bin/env bash
# Runs every test: unit tests on the headless host, the local back end's tests, and the windowed smoke test
# (which starts Xvfb itself when there is no display). Extra arguments go to `dotnet test`, e.g.
#   ./test.sh --filter "Category!=Window"
set -uo pipefail
cd "$(dirname "$0")"

# The socket conformance tests drive the official JavaScript client and server, pinned by the lock file.
if [[ -f tests/conformance/package-lock.json && ! -d tests/conformance/node_modules ]]; then
  (cd tests/conformance && npm ci --no-audit --no-fund --loglevel=error)
fi

log=$(mktemp)
shards=$(mktemp -d)
trap 'rm -rf "$log" "$shards"' EXIT
dotnet build Brimvale.slnx -c Release --nologo -v quiet -clp:ErrorsOnly 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [[ $status -eq 0 && $# -gt 0 ]]; then
  dotnet test Brimvale.slnx -c Release --nologo --no-build -m:1 "$@" 2>&1 | tee -a "$log"
  status=${PIPESTATUS[0]}
elif [[ $status -eq 0 ]]; then
  # The back end's tests measure real round trips, so they run alone first. The client's tests hold one
  # engine host per process, so they run in shards side by side, each its own process, the longest first;
  # the last shard takes every namespace the others do not name. Each shard starts back ends and real
  # sockets, so a small machine runs fewer at once rather than starve their waits.
  client=tests/Brimvale.Tests
  groups=("Menu Messaging" "Account Faults BadInput" "Window" "Online Flows Net")
  limit=$(( $(nproc) / 3 ))
  (( limit < 2 )) && limit=2
  (( limit > 5 )) && limit=5
  slot() { while (( $(jobs -rp | wc -l) >= limit )); do wait -n; done; }
  rest=""
  run() { dotnet test "$1" -c Release --nologo --no-build ${2:+--filter "$2"} >"$shards/$3.log" 2>&1; echo $? >"$shards/$3.rc"; }
  run tests/Brimvale.Server.Tests "" 0-server
  i=1
  for group in "${groups[@]}"; do
    filter=""
    for ns in $group; do
      filter+="${filter:+|}FullyQualifiedName~Brimvale.Tests.$ns."
      rest+="${rest:+&}FullyQualifiedName!~Brimvale.Tests.$ns."
    done
    slot
    run "$client" "$filter" "$i-client" &
    i=$((i + 1))
  done
  slot
  run "$client" "$rest" "$i-client" &
  wait
  for f in "$shards"/*.log; do
    cat "$f" | tee -a "$log"
    [[ $(cat "${f%.log}.rc") -eq 0 ]] || status=1
  done
fi

# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { gsub(",", "", p); printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
