#!/usr/bin/env bash
# Builds and starts the game with its built-in settings. Options pass through, e.g.
#   ./run-game.sh --home /tmp/morvane        keep everything in one folder
#   ./run-game.sh --headless --frames 600    run without a window
# Started without a content server of its own (no --config, --content-release or server in the
# environment), the game serves the content published in build/content to itself; that folder is
# built here once when it is missing.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/debian-packages.sh
ensure_debian_packages "the game's window and sound" libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core libasound2 || true

needs_content=yes
for arg in "$@"; do
    case "$arg" in
        --config|--config=*|--content-release|--content-release=*|--list-settings|--help|-h|-\?|--version) needs_content=no ;;
    esac
done
for name in MORVANE_CONTENT_RELEASE MORVANE_LOADER_HttpServerAddress MORVANE_LOADER_FtpServerAddress MORVANE_LOADER_GoogleCloudStorageBucket; do
    if [ -n "${!name:-}" ]; then
        needs_content=no
    fi
done
if [ "$needs_content" = yes ] && [ ! -f build/content/settings.json ]; then
    echo "run-game.sh: build/content is missing, so the game's content is built into it once with content/build-releases.sh (under a minute)."
    mkdir -p build
    content/build-releases.sh > build/content-build.log 2>&1 || { cat build/content-build.log >&2; exit 1; }
fi

exec dotnet run --project src/Desktop -c Release -- "$@"
