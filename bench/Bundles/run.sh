#!/bin/sh
# Taking one 1 MiB asset out of a 200 MiB bundle against reading the whole file with cat, and
# 100 load/unload cycles of a level's bundles, and the bundle formats' sizes, patch sizes and
# read times on game-like content; see Program.cs.
# Usage: bench/Bundles/run.sh [--size-mib 200] [--pairs 9] [--cycles 100] [--format-mib 64]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
[ -x /usr/bin/time ] || { echo "/usr/bin/time is needed to measure cat's peak memory" >&2; exit 1; }
exec dotnet run -c Release --project "$here/Bundles.Bench.csproj" -- "$@"
