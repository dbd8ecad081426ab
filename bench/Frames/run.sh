#!/bin/sh
# Frames per second, frame-time percentiles, process CPU and peak memory of the route level
# per quality level (uncapped, 1280x720, Mesa's software renderer with LP_NUM_THREADS=8) and
# the loader screen's CPU at the 60 FPS cap; see measure.py.
# Usage: bench/Frames/run.sh [--rounds 3] [--frames 900]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
command -v Xvfb >/dev/null || { echo "Xvfb is needed (Debian package xvfb)" >&2; exit 1; }
dotnet build "$root/src/Desktop/Desktop.csproj" -c Release -nologo -clp:ErrorsOnly >/dev/null
export LP_NUM_THREADS="${LP_NUM_THREADS:-8}"
display=":$(( ( $$ % 400 ) + 500 ))"
Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill "$xvfb" 2>/dev/null || true' EXIT INT TERM
sleep 1
python3 "$here/measure.py" --game "$root/src/Desktop/bin/Release/net10.0/morvane-rail.dll" --display "$display" "$@"
