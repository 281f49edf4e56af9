#!/usr/bin/env bash
# Runs the game: window, embedded backend and room service. Extra arguments go to the game.
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Game.Desktop -c Release -- "$@"
