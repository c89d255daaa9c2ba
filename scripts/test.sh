#!/usr/bin/env bash
# Builds once, then runs every test project side by side, printing a line as each starts and ends.
# Window tests run under a virtual display when xvfb-run is present and skip themselves otherwise.
# Ends with the skip reasons and the line "N passed, N failed".
set -euo pipefail
cd "$(dirname "$0")/.."

# One virtual display for the whole run, shared by the projects' window tests.
if [ -z "${QEL_TEST_DISPLAY_SET:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  QEL_TEST_DISPLAY_SET=1 exec xvfb-run -a -s "-screen 0 1280x720x24" bash "$0" "$@"
fi
[ -z "${QEL_TEST_DISPLAY_SET:-}" ] && echo "xvfb-run not found: window tests will be skipped" >&2

out="$(pwd)/TestResults"
rm -rf "$out"
mkdir -p "$out"

echo "building the solution (Release)..."
started=$SECONDS
dotnet build Qel.slnx -c Release -nologo -v q -clp:ErrorsOnly
echo "built in $((SECONDS - started)) s"

# counters FILE -> "passed failed skipped"; xunit's skips are total - executed, not notExecuted.
counters() {
  local c
  c=$(grep -o '<Counters [^>]*>' "$1" | head -n 1)
  local total executed passed failed
  total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$c")
  executed=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$c")
  passed=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$c")
  failed=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$c")
  echo "${passed:-0} ${failed:-0} $(( ${total:-0} - ${executed:-0} ))"
}

projects=(tests/*/*.csproj)
pids=()
names=()
for p in "${projects[@]}"; do
  name=$(basename "$p" .csproj)
  names+=("$name")
  (
    t0=$SECONDS
    echo "▶ $name started"
    code=0
    # A line a minute while it runs, with the tests done so far, so a long project does not look like a hang.
    (
      while sleep 60; do
        done_=$(grep -cE '^\s+(Passed|Failed|Skipped) ' "$out/$name.log" 2>/dev/null || true)
        echo "… $name: ${done_:-0} tests done ($((SECONDS - t0)) s)"
      done
    ) &
    beat=$!
    dotnet test "$p" -c Release --no-build --nologo \
      --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=normal" \
      --results-directory "$out" >"$out/$name.log" 2>&1 || code=$?
    kill "$beat" 2>/dev/null || true
    if [ -f "$out/$name.trx" ]; then
      read -r p_ f_ s_ < <(counters "$out/$name.trx")
      echo "■ $name: $p_ passed, $f_ failed, $s_ skipped ($((SECONDS - t0)) s)"
    else
      echo "■ $name: no results written (exit $code, $((SECONDS - t0)) s); its output:"
      tail -n 40 "$out/$name.log"
    fi
    if [ "$code" -ne 0 ] && [ -f "$out/$name.trx" ]; then
      # The failures' names and messages, so a red run says why without opening the log.
      grep -E '^\s+Failed |^\s+Error Message:' -A3 "$out/$name.log" | head -n 200 || true
    fi
    exit "$code"
  ) &
  pids+=($!)
done

status=0
for pid in "${pids[@]}"; do
  wait "$pid" || status=1
done

passed=0
failed=0
skipped=0
shopt -s nullglob
files=("$out"/*.trx)
for f in "${files[@]}"; do
  read -r p f_ s < <(counters "$f")
  passed=$((passed + p))
  failed=$((failed + f_))
  skipped=$((skipped + s))
done
if [ "${#files[@]}" -lt "${#projects[@]}" ]; then
  echo "only ${#files[@]} of ${#projects[@]} test projects wrote results" >&2
  status=1
fi

if [ "$skipped" -gt 0 ]; then
  # Skipped tests carry their reason as the result's message; group them.
  echo "$skipped skipped:"
  awk '
    /outcome="NotExecuted"/ { want = 1 }
    want && /<Message>/ {
      m = $0
      sub(/.*<Message>/, "", m); sub(/<\/Message>.*/, "", m)
      gsub(/&amp;/, "\\&", m); gsub(/&lt;/, "<", m); gsub(/&gt;/, ">", m); gsub(/&quot;/, "\"", m); gsub(/&apos;/, "'"'"'", m)
      count[m]++; want = 0
    }
    END { for (m in count) printf "  %d: %s\n", count[m], m }
  ' "${files[@]}" | sort -t: -k1,1 -rn
fi
echo "$passed passed, $failed failed"
if [ "$failed" -gt 0 ] || [ "$status" -ne 0 ]; then
  exit 1
fi
