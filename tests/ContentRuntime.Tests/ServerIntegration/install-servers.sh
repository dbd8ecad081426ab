#!/usr/bin/env bash
# Installs the Debian packages the patch server tests start on loopback: nginx (HTTP, HTTPS and
# the bucket stand-in), pyftpdlib with pyOpenSSL (FTP and explicit FTPS) and openssl (the test
# certificates). Safe to run again: it does nothing and prints nothing when all are present.
set -eu
. "$(dirname "$0")/../../../scripts/debian-packages.sh"
ensure_debian_packages "the patch server tests" nginx python3-pyftpdlib python3-openssl openssl
