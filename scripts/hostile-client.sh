#!/usr/bin/env bash
# The hostile-client table against our server, headless, each case for a minute (QEL_HOSTILE_CLIENT_SECONDS,
# default 60): forged campaign claims (experience floods, level 21 from nothing, waited-out boss tickets, named rare
# items, repeated ends), on SQLite and, when PostgreSQL is installed, on it too; then the one-shot cases: case twins
# and look-alike names, a twin's lobby token, an owner locked out by guesses from many addresses, unknown-name
# guesses against the hash budget, the refused-request log under a flood, 5 M spawns in one room, and a
# cross-origin redirect of the game's HTTP client; then the room service under abuse: oversized and fragmented
# frames before and after check-in, silent connections, the cap per address, and the table of floods against the
# log's size, on SQLite and on PostgreSQL; last, 25 outsiders sending 32 MiB messages over and over beside 10 rooms
# (the server's peak memory and the relay latency, quiet against attacked). Prints each case's rounds and the
# tests' verdicts.
set -euo pipefail
cd "$(dirname "$0")/.."
export QEL_HOSTILE_CLIENT_SECONDS="${QEL_HOSTILE_CLIENT_SECONDS:-60}"
dotnet build Qel.slnx -c Release -v q -nologo -m:3 >/dev/null
show() { grep -E "rounds|Passed |Failed |Skipped |Error Message|Passed!|Failed!"; }
dotnet test tests/Qel.Server.Tests -c Release --no-build --filter "FullyQualifiedName~ForgedClaimTests" --logger "console;verbosity=normal" | show
if ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  dotnet test tests/Qel.Server.Tests.Postgres -c Release --no-build --filter "FullyQualifiedName~ForgedClaimTests" --logger "console;verbosity=normal" | show
fi
dotnet test tests/Qel.Server.Tests -c Release --no-build \
  --filter "FullyQualifiedName~NameFoldingTests|FullyQualifiedName~LobbyServiceTests|FullyQualifiedName~CredentialLockTests|FullyQualifiedName~RealtimeServiceTests" \
  --logger "console;verbosity=normal" | show
dotnet test tests/Qel.Engine.Tests -c Release --no-build --filter "FullyQualifiedName~RedirectTests" --logger "console;verbosity=normal" | show
abuse="FullyQualifiedName~RefusalLogTests|FullyQualifiedName~RoomServiceLimitTests"
dotnet test tests/Qel.Net.Tests -c Release --no-build --filter "FullyQualifiedName~InboundLimitTests" --logger "console;verbosity=normal" | show
dotnet test tests/Qel.Server.Tests -c Release --no-build --filter "$abuse" --logger "console;verbosity=normal" | show
if ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  dotnet test tests/Qel.Server.Tests.Postgres -c Release --no-build --filter "$abuse" --logger "console;verbosity=normal" | show
fi
dotnet run -c Release --no-build --project bench/Qel.Bench.Rooms -- --rooms 10 --seconds 30 --abuse 25 2>/dev/null
