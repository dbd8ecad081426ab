#!/bin/sh
# Bytes allocated per frame of a steady headless scene; see Program.cs.
# Usage: bench/EngineFrame/run.sh [--frames 10000] [--rounds 5]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
exec dotnet run -c Release --project "$here/EngineFrame.csproj" -- "$@"
