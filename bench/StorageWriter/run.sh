#!/bin/sh
# Writer throughput on a large local file against openssl dgst and cat; see Program.cs.
# Usage: bench/StorageWriter/run.sh [--size-mib 512] [--runs 5]
# Prints a table of medians and, per round, the ratio of the writer to the openssl pair.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
command -v openssl >/dev/null || { echo "openssl is needed for the baselines" >&2; exit 1; }
exec dotnet run -c Release --project "$here/StorageWriter.csproj" -- "$@"
