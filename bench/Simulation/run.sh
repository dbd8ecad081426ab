#!/bin/sh
# The simulation step of the longest built-in route per fixed step; see Program.cs.
# Usage: bench/Simulation/run.sh [--trains N] [--steps S] [--rounds R]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
exec dotnet run -c Release --project "$here/Simulation.csproj" -- "$@"
