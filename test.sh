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
  # Each job is a process of its own (the engine and the back end keep static state, so tests of one process
  # run one after another), all of them side by side, the longest first. A job names namespaces or classes
  # under its project's root namespace; a job that names a namespace leaves out the classes another job names
  # inside it, and each project's "*" job takes whatever no other job of it names. The jobs are balanced by
  # the seconds each took in a whole run (in brackets, 8 at once on 15 cores; refresh them from the closing
  # job times when a job grows past the others).
  parts=(
    "client|Messaging Rewards Wallet"                                                                      # [370]
    "client|Online"                                                                                        # [353]
    "client|Rooms"                                                                                         # [350]
    "client|Account.ReportFormTests Account.BindPanelTests Faults Flows"                                   # [342]
    "client|Profile Competition Store BadInput"                                                            # [339]
    "client|Window.OfflineMatchRecordingTests Window.RoomsWindowTests Window.StoreWindowTests"             # [332]
    "client|Window.CompetitionWindowTests Window.SetUpLookWindowTests Window.MatchLookWindowTests Window.WalletWindowTests Window.RewardsWindowTests" # [322]
    "client|Window"                                                                                        # [318]
    "client|Account Calls"                                                                                 # [310]
    "client|Menu"                                                                                          # [304]
    "client|Menu.SettingsEventTests Menu.BackKeyTableTests Social"                                         # [296]
    "server|*"                                                                                             # [287]
    "server|Menu ChatRooms Rooms"                                                                          # [239]
    "server|BadInput Sockets Players Social Messages Store Voice"                                          # [236]
    "server|Game Faults"                                                                                   # [217]
    "client|*"                                                                                             # [92]
  )
  declare -A project=([client]=tests/Brimvale.Tests [server]=tests/Brimvale.Server.Tests)
  declare -A root=([client]=Brimvale.Tests [server]=Brimvale.Server.Tests)
  # A job mostly waits on back ends, sockets and frames paced to real time: it keeps under a core busy, a
  # window job up to one and a half. One job per three cores, but up to one per two on a small machine (5 on
  # 15 cores, 4 on 8), leaves room for their bursts and for a busy machine's other work; no more run than the
  # memory holds at about a GiB a job. TEST_JOBS=N sets it by hand.
  cores=$(nproc)
  limit=$(( cores / 3 ))
  (( limit < 4 && limit < cores / 2 )) && limit=$(( cores / 2 < 4 ? cores / 2 : 4 ))
  limit=${TEST_JOBS:-$limit}
  memory=$(awk '/^MemAvailable:/ { print int($2 / 1048576) }' /proc/meminfo)
  (( limit > memory )) && limit=$memory
  (( limit < 2 )) && limit=2

  # The filter of one job: what it names, less what other jobs of its project name inside it.
  filter_of() {
    local side=$1 names=$2 name own other others="" include="" exclude=""
    for other in "${parts[@]}"; do
      [[ ${other%%|*} == "$side" && ${other#*|} != "$names" ]] && others+=" ${other#*|}"
    done
    for name in $others; do
      [[ $name == "*" ]] && continue
      if [[ $names == "*" ]]; then
        exclude+="&FullyQualifiedName!~${root[$side]}.$name."
        continue
      fi
      for own in $names; do
        [[ $name == "$own".* ]] && exclude+="&FullyQualifiedName!~${root[$side]}.$name."
      done
    done
    if [[ $names == "*" ]]; then
      echo "${exclude#&}"
      return
    fi
    for name in $names; do
      include+="${include:+|}FullyQualifiedName~${root[$side]}.$name."
    done
    echo "($include)$exclude"
  }
  run() {
    local started=$SECONDS
    dotnet test "${project[$1]}" -c Release --nologo --no-build --filter "$2" >"$shards/$3.log" 2>&1
    echo $? >"$shards/$3.rc"
    echo $((SECONDS - started)) >"$shards/$3.seconds"
  }
  i=10
  for job in "${parts[@]}"; do
    side=${job%%|*}
    while (( $(jobs -rp | wc -l) >= limit )); do wait -n; done
    run "$side" "$(filter_of "$side" "${job#*|}")" "$i-$side" &
    echo "${job#*|}" >"$shards/$i-$side.names"
    i=$((i + 1))
  done
  wait
  for f in "$shards"/*.log; do
    cat "$f" | tee -a "$log"
    [[ $(cat "${f%.log}.rc") -eq 0 ]] || status=1
  done
  echo "Jobs ($limit at once), in seconds:"
  for f in "$shards"/*.log; do
    printf '  %4s  %s: %s\n' "$(cat "${f%.log}.seconds")" "$(basename "${f%.log}" | cut -d- -f2)" "$(cat "${f%.log}.names")"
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
