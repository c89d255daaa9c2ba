#!/usr/bin/env bash
# Two game server instances on one PostgreSQL, as an operator runs them behind one address:
#  1. CLIENTS clients (default 50) spread over both for SECONDS seconds (default 30): registering, posting scores and
#     claiming the rewards of an ended season;
#  2. the same again, with instance b killed (kill -9) at a random moment: instance a goes on.
# After each: no acknowledged write lost, no reward paid twice, the season turned once, every best score the
# maximum posted (bench/Qel.Bench.Server "verify-several"). In round 1 a score post or reward claim answered slower
# than STALL_MS (default 250) is a fault too (registrations, each a password hash, are timed apart). The PostgreSQL is a private one in a temporary folder (initdb; unix socket only, default durable
# settings), stopped at the end. Ends with "several instances: N faults".
set -uo pipefail
cd "$(dirname "$0")/.."
SECONDS_EACH="${SECONDS_EACH:-30}"
CLIENTS="${CLIENTS:-50}"
BIN=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -x "$BIN/initdb" ] || { echo "PostgreSQL is not installed (apt-get install postgresql)"; exit 2; }
dotnet build Qel.slnx -c Release -v q -nologo >/dev/null || exit 1
SERVER=src/Qel.Server/bin/Release/net10.0/qel-server
TOOL="dotnet bench/Qel.Bench.Server/bin/Release/net10.0/Qel.Bench.Server.dll"
WORK=$(mktemp -d /tmp/qel-several-XXXXXX)
as_pg=()
if [ "$(id -u)" -eq 0 ]; then chown postgres "$WORK"; as_pg=(runuser -u postgres --); fi
pids=()
cleanup() {
  for p in "${pids[@]}"; do kill "$p" 2>/dev/null; wait "$p" 2>/dev/null; done
  "${as_pg[@]}" "$BIN/pg_ctl" -D "$WORK/data" -m fast -w stop >/dev/null 2>&1
  rm -rf "$WORK"
}
trap cleanup EXIT

"${as_pg[@]}" "$BIN/initdb" -D "$WORK/data" -U qel -A trust -E UTF8 --no-locale --no-instructions >/dev/null || exit 1
"${as_pg[@]}" "$BIN/pg_ctl" -D "$WORK/data" -o "-k $WORK -c listen_addresses='' -c max_connections=300" -l "$WORK/pg.log" -w start >/dev/null || exit 1
"${as_pg[@]}" "$BIN/psql" -h "$WORK" -U qel -d postgres -qc "CREATE DATABASE qel" || exit 1

free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()'; }
faults=0
lobby=$(free_port)

round() { # $1 = schema, $2 = kill instance b or not
  local url="postgres://qel@localhost/qel?host=$WORK&schema=$1"
  "${as_pg[@]}" "$BIN/psql" -h "$WORK" -U qel -d qel -qc "CREATE SCHEMA $1" || exit 1
  local pa pb
  pa=$(free_port); pb=$(free_port)
  common=(--db-url "$url" --room-host a --lobby-port "$lobby" --realtime-port 0 --registrations-per-hour 1000000 --pbkdf2-iterations 100000)
  "$SERVER" --urls "http://127.0.0.1:$pa" --instance a "${common[@]}" >"$WORK/a-$1.log" 2>&1 &
  local spa=$!
  # b waits for a's migration (they take turns anyway) and names a's lobby in its tokens.
  for _ in $(seq 1 200); do (exec 3<>/dev/tcp/127.0.0.1/$pa) 2>/dev/null && break; sleep 0.1; done
  "$SERVER" --urls "http://127.0.0.1:$pb" --instance b "${common[@]}" >"$WORK/b-$1.log" 2>&1 &
  local spb=$!
  pids+=("$spa" "$spb")
  for _ in $(seq 1 200); do (exec 3<>/dev/tcp/127.0.0.1/$pb) 2>/dev/null && break; sleep 0.1; done
  $TOOL several "http://127.0.0.1:$pa,http://127.0.0.1:$pb" "$url" "$WORK/acks-$1" "$SECONDS_EACH" "$CLIENTS" &
  local load=$!
  if [ "$2" = kill ]; then
    sleep "$(( 5 + RANDOM % (SECONDS_EACH / 2) ))"
    kill -9 "$spb"; wait "$spb" 2>/dev/null
    echo "  instance b killed (kill -9)"
  fi
  wait "$load"
  local load_status=$?
  # A stall counts while both instances run; round 2 reports its stalls but kills one on purpose.
  if [ "$load_status" -eq 3 ] && [ "$2" != kill ]; then faults=$((faults + 1)); echo "  a score post or claim took over ${STALL_MS:-250} ms"; fi
  if ! $TOOL verify-several "$url" "$WORK/acks-$1"; then faults=$((faults + 1)); fi
  if ! kill -0 "$spa" 2>/dev/null; then faults=$((faults + 1)); echo "  instance a did not go on"; fi
  grep -h "Error" "$WORK/a-$1.log" | head -n 5
  kill "$spa" "$spb" 2>/dev/null; wait "$spa" "$spb" 2>/dev/null
}

echo "round 1: $CLIENTS clients over two instances for $SECONDS_EACH s"
round plain no
echo "round 2: the same, instance b killed at a random moment"
round killed kill
echo "several instances: $faults faults"
[ "$faults" -eq 0 ]
