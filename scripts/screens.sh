#!/usr/bin/env bash
# Plays through the main screens under a virtual display and saves a screenshot of each into docs/screens/
# (or the folder given as the first argument). Needs xvfb-run (apt-get install xvfb xauth).
set -euo pipefail
cd "$(dirname "$0")/.."
out="$(realpath -m "${1:-docs/screens}")"
mkdir -p "$out"
QEL_SCREENS="$out" QEL_ART_CACHE="${QEL_ART_CACHE:-}" xvfb-run -a -s "-screen 0 1280x720x24" \
  dotnet test tests/Qel.Game.Tests -c Release --filter "FullyQualifiedName~ScreenTour"
ls "$out"
