#!/usr/bin/env bash
# Plays through the main screens under a virtual display and saves a screenshot of each into a folder: the one
# given (--out DIR, or the first argument), else a new temporary one; --update-docs writes docs/screens/ instead.
# Needs xvfb-run (apt-get install xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/.."
out=""
while [ $# -gt 0 ]; do
  case "$1" in
    --update-docs) out="docs/screens" ;;
    --out) shift; out="${1:?--out needs a folder}" ;;
    -h|--help) sed -n '2,4p' "$0"; exit 0 ;;
    *) out="$1" ;;
  esac
  shift
done
[ -n "$out" ] || out="$(mktemp -d -t qel-screens-XXXXXX)"
out="$(realpath -m "$out")"
mkdir -p "$out"
QEL_SCREENS="$out" QEL_ART_CACHE="${QEL_ART_CACHE:-}" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test tests/Qel.Game.Tests -c Release --filter "FullyQualifiedName~ScreenTour"
ls "$out"
echo "screenshots in $out"
