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
trap 'rm -f "$log"' EXIT
# Build in parallel, then run the test projects one after another: the socket and back-end tests measure
# real round trips, which a second project's load beside them could push past their deadlines.
dotnet build Brimvale.slnx -c Release --nologo -v quiet -clp:ErrorsOnly 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
if [[ $status -eq 0 ]]; then
  dotnet test Brimvale.slnx -c Release --nologo --no-build -m:1 "$@" 2>&1 | tee -a "$log"
  status=${PIPESTATUS[0]}
fi

# One closing line over all test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { gsub(",", "", p); printf "Total: %d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
