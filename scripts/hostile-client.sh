#!/usr/bin/env bash
# The hostile-client table against our server, headless, each case for a minute (QEL_HOSTILE_CLIENT_SECONDS,
# default 60): forged campaign claims (experience floods, level 21 from nothing, waited-out boss tickets, named rare
# items, repeated ends, runs of places not open, won or lapsed fights banked again, seeds fished by reopening runs),
# on SQLite and, when PostgreSQL is installed, on it too, with a fresh planet's climb to level 21 on every bound
# against a perfect player's (its run time on the test clock) and the equipment race; then the identity attacks on both
# stores: the password oracle (12 wrong then the right one, from a guesser's and from the owner's address), 1,000
# guesses from 200 addresses over two instances, a burst of guesses at once, the budget of failed hashes, players
# behind a proxy, the sign-up cap, case twins and every look-alike name, a replayed or twin's lobby token; then a
# cross-origin redirect of the game's HTTP client; then the room service under abuse: oversized and fragmented
# frames before and after check-in, silent connections, the cap per address, and the table of floods against the
# log's size, on SQLite and on PostgreSQL; last, 25 outsiders sending 32 MiB messages over and over beside 10 rooms
# (the server's peak memory and the relay latency, quiet against attacked). Prints each case's rounds and the
# tests' verdicts.
set -euo pipefail
cd "$(dirname "$0")/.."
export QEL_HOSTILE_CLIENT_SECONDS="${QEL_HOSTILE_CLIENT_SECONDS:-60}"
dotnet build Qel.slnx -c Release -v q -nologo -m:3 >/dev/null
show() { grep -E "rounds|fresh planet|Passed |Failed |Skipped |Error Message|Passed!|Failed!"; }
claims="FullyQualifiedName~ForgedClaimTests|FullyQualifiedName~Fifty_concurrent_swaps"
dotnet test tests/Qel.Server.Tests -c Release --no-build --filter "$claims" --logger "console;verbosity=normal" | show
if ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  dotnet test tests/Qel.Server.Tests.Postgres -c Release --no-build --filter "$claims" --logger "console;verbosity=normal" | show
fi
identity="FullyQualifiedName~CredentialLockTests|FullyQualifiedName~CredentialTests|FullyQualifiedName~ProxyAndSignUpTests|FullyQualifiedName~NameFoldingTests"
dotnet test tests/Qel.Server.Tests -c Release --no-build \
  --filter "$identity|FullyQualifiedName~LobbyServiceTests|FullyQualifiedName~LobbyTokenTests|FullyQualifiedName~RealtimeServiceTests" \
  --logger "console;verbosity=normal" | show
if ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  dotnet test tests/Qel.Server.Tests.Postgres -c Release --no-build --filter "$identity|FullyQualifiedName~SeveralInstancesTests" \
    --logger "console;verbosity=normal" | show
fi
dotnet test tests/Qel.Engine.Tests -c Release --no-build --filter "FullyQualifiedName~RedirectTests" --logger "console;verbosity=normal" | show
abuse="FullyQualifiedName~RefusalLogTests|FullyQualifiedName~RoomServiceLimitTests"
dotnet test tests/Qel.Net.Tests -c Release --no-build --filter "FullyQualifiedName~InboundLimitTests" --logger "console;verbosity=normal" | show
dotnet test tests/Qel.Server.Tests -c Release --no-build --filter "$abuse" --logger "console;verbosity=normal" | show
if ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
  dotnet test tests/Qel.Server.Tests.Postgres -c Release --no-build --filter "$abuse" --logger "console;verbosity=normal" | show
fi
dotnet run -c Release --no-build --project bench/Qel.Bench.Rooms -- --rooms 10 --seconds 30 --abuse 25 2>/dev/null
