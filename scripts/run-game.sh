#!/usr/bin/env bash
# Builds and starts the game. Pass --headless to run without a window.
set -euo pipefail
cd "$(dirname "$0")/.."
exec dotnet run -c Release --project src/Qel.App -- "$@"
