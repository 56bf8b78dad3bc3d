#!/usr/bin/env bash
# Builds and starts the game. Without a configured server, it starts the local back end on loopback first
# (unless one is already listening) and stops it again when the game closes.
set -euo pipefail
cd "$(dirname "$0")"

# The game and the back end are published compiled ahead (ReadyToRun) into artifacts/run, and published again
# only when a source, project or asset file is newer than the last publish.
out=artifacts/run
stamp=$out/.published
changed() {
  [[ ! -f $stamp ]] && return 0
  # Build output is pruned whole: a build touches the bin and obj folders themselves, not only what is in them.
  [[ -n $(find src server assets Directory.Build.props Brimvale.slnx \( -name bin -o -name obj \) -prune \
            -o -newer "$stamp" -print -quit) ]]
}
if changed; then
  # Stamped with the time the publish began, so a file saved meanwhile is published next time.
  mkdir -p "$out" && rm -f "$stamp" && touch "$stamp.new"
  case "$(uname -m)" in aarch64|arm64) rid=linux-arm64 ;; *) rid=linux-x64 ;; esac
  for project in src/Brimvale/Brimvale.csproj server/Brimvale.Server.csproj; do
    name=$(basename "$project" .csproj)
    dotnet publish "$project" -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
      -o "$out/$name" --nologo -v quiet -clp:ErrorsOnly
  done
  mv "$stamp.new" "$stamp"
fi

server_given=no
for arg in "$@"; do
  case "$arg" in --server|--server=*|--help) server_given=yes ;; esac
done
[[ -n "${BRIMVALE_SERVER:-}" ]] && server_given=yes

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

if [[ $server_given == no ]] && ! port_open 4001; then
  data="${BRIMVALE_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/brimvale/server}"
  mkdir -p "$data"
  dotnet "$out/Brimvale.Server/Brimvale.Server.dll" --data "$data" >"$data/server.log" 2>&1 &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null || true' EXIT
  # The window opens meanwhile: the back end takes a second or two to listen, and the game asks nothing of it
  # that it cannot do without before its splash has run for 3.3 s.
  (
    for _ in $(seq 1 100); do
      port_open 4001 && { echo "Local back end on http://127.0.0.1:4001 (log: $data/server.log)"; exit 0; }
      kill -0 "$server_pid" 2>/dev/null || break
      sleep 0.1
    done
    echo "The local back end did not start; see $data/server.log" >&2
  ) &
fi

dotnet "$out/Brimvale/Brimvale.dll" "$@"
