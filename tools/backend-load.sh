#!/usr/bin/env bash
# Starts a private backend on free loopback ports, runs the load run against it, and stops it.
#   bash tools/backend-load.sh [PLAYERS] [CONCURRENCY]
set -euo pipefail
root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
free_port() { node -e 'const s=require("net").createServer().listen(0,"127.0.0.1",()=>{console.log(s.address().port);s.close()})'; }
export BACKEND_STATE_DIR="$root/out/backend-load" BACKEND_PORT BACKEND_DB_PORT
# Every simulated player signs up from this one address.
export BACKEND_SIGNUP_LIMIT=0 BACKEND_LOGIN_LIMIT=0
BACKEND_PORT=$(free_port)
BACKEND_DB_PORT=$(free_port)
rm -rf "$BACKEND_STATE_DIR"
trap 'bash "$root/backend/run.sh" down >/dev/null 2>&1' EXIT
while IFS= read -r line; do export "${line?}"; done < <(bash "$root/backend/run.sh" up)
while IFS= read -r line; do export "${line?}"; done <"$BACKEND_STATE_DIR/backend.env"
dotnet run "$root/tools/backend-load.cs" -- "$@"
