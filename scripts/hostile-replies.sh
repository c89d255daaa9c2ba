#!/usr/bin/env bash
# The hostile-reply table against the game, headless, each case for a minute (QEL_HOSTILE_SECONDS, default 60):
# random bytes, invalid UTF-8, a 200 MB body, a body that never ends, a reply trickled over 60 s, 500s, resets,
# redirects and look-alike keywords. Prints each case's rounds, requests, peak managed memory and settings size.
set -euo pipefail
cd "$(dirname "$0")/.."
export QEL_HOSTILE_SECONDS="${QEL_HOSTILE_SECONDS:-60}"
dotnet build tests/Qel.Game.Tests -c Release -v q -nologo >/dev/null
dotnet test tests/Qel.Game.Tests -c Release --no-build --filter "FullyQualifiedName~HostileReplyTests" \
  --logger "console;verbosity=normal" | grep -E "rounds|Passed |Failed |Error Message|Total tests|Passed!|Failed!"
