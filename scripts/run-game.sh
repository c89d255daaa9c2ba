#!/usr/bin/env bash
# Starts the game. It is built first only when there is no built program or a source, project or asset file is
# newer than the last build; then the built program runs in this process's place, with every argument and signal.
# Pass --headless to run without a window; --help lists the options.
set -euo pipefail
cd "$(dirname "$0")/.."

out=src/Qel.App/bin/Release/net10.0
program="$out/qel"
stamp="$out/.built"

stale() {
  [ -x "$program" ] && [ -f "$stamp" ] || return 0
  local newer
  newer=$(find src assets Directory.Build.props Directory.Packages.props \
    \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit 2>/dev/null)
  [ -n "$newer" ]
}

if stale; then
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The game needs the .NET 10 SDK to build (README: Set up and run)." >&2
    exit 1
  fi
  echo "Building the game..." >&2
  # Stamped at the build's start, so a file saved during the build still counts as newer next time.
  mkdir -p "$out"
  touch "$stamp.new"
  log=$(mktemp)
  if ! dotnet build src/Qel.App -c Release -nologo -v q >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    exit 1
  fi
  rm -f "$log"
  mv -f "$stamp.new" "$stamp"
fi
exec "$program" "$@"
