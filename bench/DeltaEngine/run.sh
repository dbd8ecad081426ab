#!/usr/bin/env bash
# Delta engine benchmark: ours against xdelta3 and bsdiff on a generated 64 MiB case.
# Needs: apt-get update; apt-get install -y --no-install-recommends xdelta3 bsdiff
# Usage: bench/DeltaEngine/run.sh [--runs N] [--bsdiff-runs N] [--pairs N]   (bsdiff alone takes about 40 s per run)
# The last table applies to a new file on disk, xdelta3 -d and ours in turn, with the ratio per pair; TMPDIR
# must be on a disk, not a memory file system, for it to measure what a player's device does.
# The data (about 200 MiB) goes to a temporary folder that is removed on exit.
set -euo pipefail

here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
for tool in xdelta3 bsdiff bspatch; do
  if ! command -v "$tool" >/dev/null; then
    echo "missing $tool: apt-get update; apt-get install -y --no-install-recommends xdelta3 bsdiff" >&2
    exit 2
  fi
done

work="$(mktemp -d "${TMPDIR:-/tmp}/delta-bench.XXXXXX")"
trap 'rm -rf "$work"' EXIT

dotnet build "$here/DeltaEngine.Bench.csproj" -c Release -nologo -v quiet -o "$work/bin" >/dev/null
"$work/bin/Vrt.Halvesta.DeltaEngine.Bench" run "$work/data" "$@"
