#!/usr/bin/env bash
# Debian packages the desktop host and the tests need. Quick when everything is present.
set -euo pipefail
export DEBIAN_FRONTEND=noninteractive
pkgs=(xvfb xauth fonts-droid-fallback)
missing=()
for p in "${pkgs[@]}"; do dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p"); done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then
    echo "missing packages: ${missing[*]} (run as root, or: sudo apt-get install ${missing[*]})" >&2
    exit 1
  fi
  apt-get update -q
  apt-get install -y -q --no-install-recommends "${missing[@]}"
fi
