#!/usr/bin/env bash
# Builds and starts the game. Without a configured server, it starts the local back end on loopback first
# (unless one is already listening) and stops it again when the game closes.
set -euo pipefail
cd "$(dirname "$0")"

dotnet build Brimvale.slnx -c Release --nologo -v quiet -clp:ErrorsOnly

server_given=no
for arg in "$@"; do
  case "$arg" in --server|--server=*) server_given=yes ;; esac
done
[[ -n "${BRIMVALE_SERVER:-}" ]] && server_given=yes

port_open() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }

if [[ $server_given == no ]] && ! port_open 4001; then
  data="${BRIMVALE_SERVER_DATA:-${XDG_DATA_HOME:-$HOME/.local/share}/brimvale/server}"
  mkdir -p "$data"
  dotnet server/bin/Release/net10.0/Brimvale.Server.dll --data "$data" >"$data/server.log" 2>&1 &
  server_pid=$!
  trap 'kill "$server_pid" 2>/dev/null || true' EXIT
  for _ in $(seq 1 100); do
    port_open 4001 && break
    kill -0 "$server_pid" 2>/dev/null || { echo "The local back end did not start; see $data/server.log" >&2; exit 1; }
    sleep 0.2
  done
  echo "Local back end on http://127.0.0.1:4001 (log: $data/server.log)"
fi

dotnet src/Brimvale/bin/Release/net10.0/Brimvale.dll "$@"
