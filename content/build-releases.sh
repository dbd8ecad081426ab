#!/usr/bin/env bash
# Builds the three releases of the game's content, signed, releases 2 and 3 as deltas, laid out
# for a web server; or the releases of a content source of one's own laid out like content/source.
# Usage: content/build-releases.sh [OUT [SOURCE]]   (OUT defaults to build/content, which git ignores;
#        SOURCE to content/source)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/build/content}"
source_args=()
if [ $# -ge 2 ]; then
    source_args=(--source "$(cd "$2" && pwd)")
fi
mkdir -p "$out"
out="$(cd "$out" && pwd)"

# The signing key is made in OUT on the first run. Inside a git work tree that is allowed only
# where git ignores it, so the private key can never be committed by accident.
allow=()
if git -C "$out" rev-parse --is-inside-work-tree >/dev/null 2>&1; then
    if ! git -C "$out" check-ignore -q "$out/keys/content.pem"; then
        echo "$out lies in a git work tree and is not ignored there; choose a folder git ignores or one outside the tree." >&2
        rmdir "$out" 2>/dev/null || true
        exit 1
    fi
    allow=(--allow-key-in-repo)
fi

dotnet build "$root/content/Builder/ContentBuilder.csproj" -c Release -nologo -clp:ErrorsOnly
cd "$root"
exec dotnet "$root/content/Builder/bin/Release/net10.0/morvane-content-builder.dll" --out "$out" "${source_args[@]}" "${allow[@]}"
