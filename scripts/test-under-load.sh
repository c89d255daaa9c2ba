#!/usr/bin/env bash
# Runs the whole test suite (.ci/run) while a CPU load of twice the core count runs beside it, to show that no test
# depends on the machine's speed. The load starts before and stops after the run, whatever its outcome.
set -euo pipefail
cd "$(dirname "$0")/.."
cores=$(nproc)
workers=$((cores * 2))
load=()
stop_load() {
  [ "${#load[@]}" -gt 0 ] && kill "${load[@]}" 2>/dev/null || true
  wait 2>/dev/null || true
}
trap stop_load EXIT
if command -v stress-ng >/dev/null 2>&1; then
  stress-ng --cpu "$workers" --quiet &
  load+=($!)
else
  for _ in $(seq "$workers"); do
    ( while :; do :; done ) &
    load+=($!)
  done
fi
echo "load: $workers busy workers on $cores cores"
started=$SECONDS
status=0
bash .ci/run || status=$?
echo "under load: the suite took $((SECONDS - started)) s (exit $status); load average $(cut -d' ' -f1-3 /proc/loadavg)"
exit "$status"
