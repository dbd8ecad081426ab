#!/bin/sh
# 1,000 concurrent logins from 50 clients against the account service, SQLite and PostgreSQL
# in turn; see Program.cs. Needs Debian's postgresql package for the PostgreSQL side.
# Usage: bench/Accounts/run.sh [--logins 1000] [--clients 50] [--pairs 3] [--iterations 600000]
set -eu
here=$(cd "$(dirname "$0")" && pwd)
exec dotnet run -c Release --project "$here/Accounts.Bench.csproj" -- "$@"
