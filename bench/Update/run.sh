#!/bin/sh
# A full update from nginx on loopback against curl | tee | openssl plus openssl over the same
# files, and a delta update of the same content; see Program.cs.
# Usage: bench/Update/run.sh [--bundles 8] [--bundle-mib 64] [--pairs 3]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
for tool in nginx curl openssl; do
  command -v "$tool" >/dev/null || [ -x "/usr/sbin/$tool" ] || { echo "$tool is needed for this benchmark" >&2; exit 1; }
done
dotnet build -c Release -nologo -clp:ErrorsOnly "$here/Update.Bench.csproj" >/dev/null
exec dotnet "$here/bin/Release/net10.0/update-bench.dll" "$@"
