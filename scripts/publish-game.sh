#!/usr/bin/env bash
# Publishes the game ReadyToRun (compiled ahead of time, so the first frames compile little) with its assets beside it.
# Usage: bash scripts/publish-game.sh [OUTPUT_DIR] [RUNTIME_ID]   (defaults: publish/qel, linux-x64)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-publish/qel}"
rid="${2:-linux-x64}"
dotnet publish src/Qel.App -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o "$out"
rm -rf "$out/assets"
cp -r assets "$out/assets"
echo "Published to $out: run $out/qel"
