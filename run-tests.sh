#!/usr/bin/env bash
# Sets up what the tests need on a Debian machine with the .NET SDK, then builds and runs every test.
# As root it installs the missing Debian packages (virtual display, graphics, test servers);
# otherwise it names them, and the tests that need them skip with a line saying why.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/debian-packages.sh

ensure_debian_packages "the window tests" xvfb xauth xdotool libgl1-mesa-dri libglx-mesa0 libegl1 fonts-dejavu-core libasound2 || true
bash tests/ContentRuntime.Tests/ServerIntegration/install-servers.sh || true
bash tests/Accounts.Tests/install-servers.sh || true

dotnet build MorvaneRail.sln -c Release -nologo -clp:ErrorsOnly

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test MorvaneRail.sln -c Release --no-build -nologo 2>&1 | tee "$log" || status=$?

# One closing line for the whole run, summed over the test projects.
awk '/(Passed|Failed)!/ {
       for (i = 1; i <= NF; i++) {
         if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1)
       }
     }
     END { printf "tests: %d passed, %d failed, %d skipped\n", p, f, s }' FS='[ ,]+' "$log"
exit $status
