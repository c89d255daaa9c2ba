#!/usr/bin/env bash
# Builds once, then runs every test project side by side, printing a line as each starts and ends and, once a
# minute, what is still running. A project's window tests (its "Game window" collection) run apart from the rest,
# split over several processes, each on a virtual display of its own: raylib allows one window per process.
# Ends with the skip reasons and the line "N passed, N failed".
# QEL_WINDOW_SHARDS sets how many window processes run side by side (3).
set -euo pipefail
cd "$(dirname "$0")/.."
began=$SECONDS

out="$(pwd)/TestResults"
rm -rf "$out"
mkdir -p "$out"

have_xvfb=""
if command -v xvfb-run >/dev/null 2>&1; then
  have_xvfb=1
else
  echo "xvfb-run not found: window tests will be skipped unless a display is set" >&2
fi

echo "building the solution (Release)..."
if ! dotnet build Qel.slnx -c Release -nologo -v q -clp:ErrorsOnly >"$out/build.log" 2>&1; then
  grep -E ': error ' "$out/build.log" | sort -u || cat "$out/build.log"
  echo "the build failed"
  exit 1
fi
echo "built in $((SECONDS - began)) s"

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

# window_classes DIR -> "Namespace.Class" of every class in the "Game window" collection under DIR.
window_classes() {
  find "$1" -name '*.cs' -not -path '*/bin/*' -not -path '*/obj/*' -print0 | sort -z |
    xargs -0 -r awk '
      FNR == 1 { ns = ""; want = 0 }
      /^namespace [A-Za-z0-9_.]+/ { ns = $2; sub(/[;{].*/, "", ns) }
      /\[Collection\("Game window"\)\]/ { want = 1; next }
      want && match($0, /class [A-Za-z0-9_]+/) { print ns "." substr($0, RSTART + 6, RLENGTH - 6); want = 0 }
    '
}

# How many tests the classes' files hold (a fact each, a theory's rows), for the progress line only.
window_test_count() {
  local files
  files=$(grep -rl --include='*.cs' '\[Collection("Game window")\]' "$1" | grep -v '/bin/\|/obj/' || true)
  [ -z "$files" ] && { echo 0; return; }
  # shellcheck disable=SC2086
  cat $files | grep -cE '^\s*\[([A-Za-z]*Fact|InlineData)\b' || true
}

# run_part NAME PROJECT DISPLAY(1|"") [FILTER]: one dotnet test process; its log, trx and end mark in $out.
run_part() {
  local name=$1 project=$2 display=$3 filter=${4:-}
  local t0=$SECONDS code=0
  local cmd=(dotnet test "$project" -c Release --no-build --nologo
    --logger "trx;LogFileName=$name.trx" --logger "console;verbosity=normal" --results-directory "$out")
  [ -n "$filter" ] && cmd+=(--filter "$filter")
  if [ -n "$display" ] && [ -n "$have_xvfb" ]; then
    # A display of its own, from a random number up so parallel runs (ours and others') seldom race for one.
    cmd=(xvfb-run -n $((100 + RANDOM % 30000)) -a -s "-screen 0 1280x720x24" "${cmd[@]}")
  elif [ -z "$display" ]; then
    # Tests outside a window collection never open a window, so they get no display to open one on.
    cmd=(env -u DISPLAY -u WAYLAND_DISPLAY "${cmd[@]}")
  fi
  QEL_WINDOW_PROGRESS="$out/$name.now" "${cmd[@]}" >"$out/$name.log" 2>&1 || code=$?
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
  touch "$out/$name.ended"
  return "$code"
}

# short CLASS -> the name a person says: VoralWindowTests -> Voral.
short() { local s=${1%%$'\n'*}; s=${s%WindowTests}; s=${s%Tests}; echo "$s"; }

shards=${QEL_WINDOW_SHARDS:-3}
[[ "$shards" =~ ^[1-9][0-9]*$ ]] || { echo "QEL_WINDOW_SHARDS must be a whole number from 1, not \"$shards\"" >&2; exit 2; }

projects=(tests/*/*.csproj)
parts=()
window_parts=()
window_total=0
pids=()
start_part() {
  parts+=("$1")
  echo "▶ $1 started${5:+ ($5)}"
  run_part "$1" "$2" "$3" "${4:-}" &
  pids+=($!)
}
for p in "${projects[@]}"; do
  name=$(basename "$p" .csproj)
  dir=$(dirname "$p")
  needs_display=""
  grep -rqs --include='*.cs' 'DisplayAvailable(' "$dir" && needs_display=1
  mapfile -t classes < <(window_classes "$dir")
  if [ "${#classes[@]}" -eq 0 ]; then
    start_part "$name" "$p" "$needs_display"
    continue
  fi
  # The rest of the project, then its window classes dealt round the shards.
  rest=""
  for c in "${classes[@]}"; do rest+="${rest:+&}FullyQualifiedName!~$c."; done
  start_part "$name" "$p" "" "$rest"
  window_total=$((window_total + $(window_test_count "$dir")))
  n=$(( shards < ${#classes[@]} ? shards : ${#classes[@]} ))
  for ((k = 0; k < n; k++)); do
    filter="" names=""
    for ((i = k; i < ${#classes[@]}; i += n)); do
      filter+="${filter:+|}FullyQualifiedName~${classes[i]}."
      names+="${names:+, }$(short "${classes[i]##*.}")"
    done
    window_parts+=("$name-window-$((k + 1))")
    start_part "$name-window-$((k + 1))" "$p" 1 "$filter" "$names"
  done
done

# Once a minute, what is still running, so a long project does not look like a hang.
beat() {
  local s=""
  trap '[ -n "$s" ] && kill "$s" 2>/dev/null; exit 0' TERM
  while :; do
    sleep 60 & s=$!
    wait "$s" || true
    s=""
    local line="" done_ w_done=0 w_now="" part
    for part in "${parts[@]}"; do
      [ -f "$out/$part.ended" ] && continue
      done_=$(grep -cE '^\s+(Passed|Failed|Skipped) ' "$out/$part.log" 2>/dev/null || true)
      if [[ " ${window_parts[*]} " == *" $part "* ]]; then
        [ -s "$out/$part.now" ] && w_now+="${w_now:+, }$(short "$(cat "$out/$part.now")")"
      else
        line+="${line:+; }$part ${done_:-0} done"
      fi
    done
    for part in "${window_parts[@]}"; do
      done_=$(grep -cE '^\s+(Passed|Failed|Skipped) ' "$out/$part.log" 2>/dev/null || true)
      w_done=$((w_done + ${done_:-0}))
    done
    if [ "${#window_parts[@]}" -gt 0 ] && [ -n "$w_now" ]; then
      line+="${line:+; }window tests: $w_done of $(( window_total > w_done ? window_total : w_done )), now $w_now"
    fi
    echo "… $((SECONDS - began)) s: ${line:-finishing}"
  done
}
beat &
beat_pid=$!

status=0
for pid in "${pids[@]}"; do
  wait "$pid" || status=1
done
kill "$beat_pid" 2>/dev/null || true
wait "$beat_pid" 2>/dev/null || true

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
if [ "${#files[@]}" -lt "${#parts[@]}" ]; then
  echo "only ${#files[@]} of ${#parts[@]} test runs wrote results" >&2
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
echo "the whole run took $((SECONDS - began)) s"
echo "$passed passed, $failed failed"
if [ "$failed" -gt 0 ] || [ "$status" -ne 0 ]; then
  exit 1
fi
