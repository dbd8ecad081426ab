#!/bin/sh
# A full update from nginx on loopback against curl | tee | openssl plus openssl over the same
# files, and a delta update of the same content; with --in-place-ref REV, that delta update
# staged against the same update by the benchmark as it was at REV (which updated in place).
# See Program.cs.
# Usage: bench/Update/run.sh [--bundles 8] [--bundle-mib 64] [--pairs 3] [--in-place-ref REV] | [--entries 50000]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
for tool in nginx curl openssl; do
  command -v "$tool" >/dev/null || [ -x "/usr/sbin/$tool" ] || { echo "$tool is needed for this benchmark" >&2; exit 1; }
done
dotnet build -c Release -nologo -clp:ErrorsOnly "$here/Update.Bench.csproj" >/dev/null
args=""
ref=""
while [ $# -gt 0 ]; do
  case "$1" in
    --in-place-ref) ref="$2"; shift 2 ;;
    *) args="$args $1"; shift ;;
  esac
done
if [ -n "$ref" ]; then
  other=$(mktemp -d "${TMPDIR:-/tmp}/morvane-update-bench-ref-XXXXXX")
  trap 'rm -rf "$other"' EXIT INT TERM
  echo "Building the benchmark at $ref in $other ..."
  git -C "$(git -C "$here" rev-parse --show-toplevel)" archive "$ref" | tar -x -C "$other"
  dotnet build -c Release -nologo -clp:ErrorsOnly "$other/bench/Update/Update.Bench.csproj" >/dev/null
  # shellcheck disable=SC2086
  dotnet "$here/bin/Release/net10.0/update-bench.dll" $args --in-place "$other/bench/Update/bin/Release/net10.0/update-bench.dll"
else
  # shellcheck disable=SC2086
  exec dotnet "$here/bin/Release/net10.0/update-bench.dll" $args
fi
