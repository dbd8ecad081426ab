#!/usr/bin/env bash
# Builds and starts the game with its built-in settings. Options pass through, e.g.
#   ./run-game.sh --home /tmp/morvane        keep everything in one folder
#   ./run-game.sh --headless --frames 600    run without a window
set -euo pipefail
cd "$(dirname "$0")"
. scripts/debian-packages.sh
ensure_debian_packages "the game's window and sound" libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core libasound2 || true
exec dotnet run --project src/Desktop -c Release -- "$@"
