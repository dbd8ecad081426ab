# Installs missing Debian packages when we may (root with apt-get); otherwise names them.
# Usage: ensure_debian_packages WHAT pkg...   (WHAT says what needs them, for the message)
ensure_debian_packages() {
  local what="$1"; shift
  local missing=()
  local p
  for p in "$@"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing Debian packages for $what: ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    if ! apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null 2>&1; then
      apt-get update -qq >/dev/null 2>&1 || true
      apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
    fi
  else
    echo "Missing Debian packages for $what: ${missing[*]}"
    echo "Install them with: sudo apt-get install ${missing[*]}"
    return 1
  fi
}
