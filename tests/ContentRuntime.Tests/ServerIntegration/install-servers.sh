#!/bin/sh
# Installs the Debian packages the patch server tests start on loopback: nginx (HTTP, HTTPS and
# the bucket stand-in), pyftpdlib with pyOpenSSL (FTP and explicit FTPS) and openssl (the test
# certificates). Safe to run again: it does nothing and prints nothing when all are present.
set -eu

PACKAGES="nginx python3-pyftpdlib python3-openssl openssl"

missing=""
for package in $PACKAGES; do
    if ! dpkg-query -W -f='${Status}' "$package" 2>/dev/null | grep -q "install ok installed"; then
        missing="$missing $package"
    fi
done

if [ -z "$missing" ]; then
    exit 0
fi

if [ "$(id -u)" -ne 0 ]; then
    echo "install-servers.sh: missing packages:$missing (run as root to install them)" >&2
    exit 1
fi

export DEBIAN_FRONTEND=noninteractive
# shellcheck disable=SC2086
if ! apt-get install -y -qq --no-install-recommends $missing >/dev/null 2>&1; then
    # A fresh image has no package lists yet; fetch them once and try again.
    apt-get update -qq >/dev/null
    # shellcheck disable=SC2086
    apt-get install -y -qq --no-install-recommends $missing >/dev/null
fi
echo "install-servers.sh: installed$missing"
