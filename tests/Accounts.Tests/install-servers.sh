#!/usr/bin/env bash
# Installs the Debian package whose server the account tests start on loopback: PostgreSQL
# (initdb, pg_ctl). Safe to run again: it does nothing and prints nothing when it is present.
set -eu
. "$(dirname "$0")/../../scripts/debian-packages.sh"
ensure_debian_packages "the account service tests" postgresql
