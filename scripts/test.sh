#!/usr/bin/env bash
# Builds and runs every test. Window tests run under a virtual display when xvfb-run is present
# and skip themselves otherwise. Ends with the line "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")/.."

out="$(pwd)/TestResults"
rm -rf "$out"
cmd=(dotnet test Qel.slnx -c Release --logger trx --results-directory "$out")

status=0
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${cmd[@]}" || status=$?
else
  echo "xvfb-run not found: window tests will be skipped" >&2
  "${cmd[@]}" || status=$?
fi

passed=0
failed=0
skipped=0
shopt -s nullglob
files=("$out"/*.trx)
for f in "${files[@]}"; do
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters")
  x=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  s=$(sed -n 's/.* notExecuted="\([0-9]*\)".*/\1/p' <<<"$counters")
  skipped=$((skipped + ${s:-0}))
  passed=$((passed + ${p:-0}))
  failed=$((failed + ${x:-0}))
done
if [ "${#files[@]}" -eq 0 ]; then
  echo "no test results were written" >&2
  [ "$status" -eq 0 ] && status=1
fi

# Skipped: the PostgreSQL run of the server tests where PostgreSQL is missing, and a few marked tests.
[ "$skipped" -gt 0 ] && echo "$skipped skipped (their reasons are in $out)"
echo "$passed passed, $failed failed"
if [ "$failed" -gt 0 ] || [ "$status" -ne 0 ]; then
  exit 1
fi
