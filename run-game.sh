#!/usr/bin/env bash
# Builds and starts the game with its built-in settings. Options pass through, e.g.
#   ./run-game.sh --home /tmp/morvane        keep everything in one folder
#   ./run-game.sh --headless --frames 600    run without a window
# Started without a content server of its own (no --config, --content-release or server in the
# environment), the game serves the content published in build/content to itself; that folder is
# built here once when it is missing.
# The game is built only when a source changed since the last build made here, and then runs in
# this script's place, so Ctrl+C and SIGTERM reach the game itself.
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

game=src/Desktop/bin/Release/net10.0/morvane-rail
stamp=build/game-build.stamp
if [ ! -x "$game" ] || [ ! -f "$stamp" ] \
    || [ -n "$(find src content/builtin Directory.Build.props Directory.Packages.props global.json -newer "$stamp" -print -quit)" ]; then
    echo "run-game.sh: building the game, since its sources changed since the last build (a few seconds to a minute)."
    mkdir -p build
    touch "$stamp.next"
    dotnet build src/Desktop -c Release -nologo -v quiet -clp:ErrorsOnly > build/game-build.log 2>&1 || { cat build/game-build.log >&2; exit 1; }
    # Stamped with the time the build began: a source saved during the build counts as changed.
    mv "$stamp.next" "$stamp"
fi

# The executable finds the runtime where the dotnet on the PATH has it.
if [ -z "${DOTNET_ROOT:-}" ] && command -v dotnet >/dev/null 2>&1; then
    DOTNET_ROOT="$(dirname "$(readlink -f "$(command -v dotnet)")")"
    export DOTNET_ROOT
fi
exec "$game" "$@"
