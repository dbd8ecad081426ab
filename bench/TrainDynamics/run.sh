#!/bin/sh
# Each locomotive and rake's performance beside real-world figures; see Program.cs.
# Usage: bench/TrainDynamics/run.sh
set -eu
here=$(cd "$(dirname "$0")" && pwd)
exec dotnet run -c Release --project "$here/TrainDynamics.csproj" -- "$@"
