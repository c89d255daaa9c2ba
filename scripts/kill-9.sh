#!/usr/bin/env bash
# Kill -9 tests that anyone can run:
#  1. the game (headless) killed at random moments while it saves (GAME_KILLS, default 50): after each kill
#     settings.json and credentials.json must read back whole;
#  2. the game server killed during a load of registrations and score posts (SERVER_KILLS, default 10): after each
#     kill PRAGMA integrity_check must be ok and every acknowledged registration and score must be in the database.
# Ends with "kill -9: N faults".
set -uo pipefail
cd "$(dirname "$0")/.."
GAME_KILLS="${GAME_KILLS:-50}"
SERVER_KILLS="${SERVER_KILLS:-10}"
dotnet build Qel.slnx -c Release -v q -nologo >/dev/null || exit 1
APP=src/Qel.App/bin/Release/net10.0/qel
SERVER=src/Qel.Server/bin/Release/net10.0/qel-server
TOOL="dotnet bench/Qel.Bench.Server/bin/Release/net10.0/Qel.Bench.Server.dll"
WORK=$(mktemp -d /tmp/qel-kill9-XXXXXX)
trap 'rm -rf "$WORK"' EXIT
faults=0

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
random_ms() { echo $(( $1 + RANDOM % ($2 - $1) )); }

echo "game: $GAME_KILLS kills at random moments"
export QEL_DATA_DIR="$WORK/game" QEL_SERVER_DB="$WORK/game-server/qel.db" QEL_SERVER_PBKDF2_ITERATIONS=100000
for i in $(seq 1 "$GAME_KILLS"); do
  port=$(free_port)
  QEL_LOCAL_SERVER_ADDRESS="http://127.0.0.1:$port" QEL_WEBSITE_PATH="http://127.0.0.1:$port" "$APP" --headless >"$WORK/game.log" 2>&1 &
  pid=$!
  # From the first scene change to several autosaves (one every 3 s) later.
  sleep "$(awk "BEGIN { print $(random_ms 300 7000) / 1000 }")"
  kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
  if ! $TOOL verify-settings "$QEL_DATA_DIR" >"$WORK/verify.log"; then
    faults=$((faults + 1)); echo "  kill $i: a store did not read back:"; cat "$WORK/verify.log"
  fi
done
echo "game: $(ls "$QEL_DATA_DIR") after the last kill"

echo "server: $SERVER_KILLS kills under load"
for i in $(seq 1 "$SERVER_KILLS"); do
  port=$(free_port)
  db="$WORK/server/qel.db"
  "$SERVER" --urls "http://127.0.0.1:$port" --db "$db" --registrations-per-hour 1000000 --pbkdf2-iterations 100000 >"$WORK/server.log" 2>&1 &
  spid=$!
  for _ in $(seq 1 100); do (exec 3<>/dev/tcp/127.0.0.1/$port) 2>/dev/null && break; sleep 0.1; done
  $TOOL load "http://127.0.0.1:$port" "$WORK/acks" &
  lpid=$!
  sleep "$(awk "BEGIN { print $(random_ms 1000 4000) / 1000 }")"
  kill -9 "$spid" 2>/dev/null; wait "$spid" 2>/dev/null
  wait "$lpid"
  if ! $TOOL verify "$db" "$WORK/acks"; then faults=$((faults + 1)); fi
done
echo "kill -9: $faults faults"
[ "$faults" -eq 0 ]
