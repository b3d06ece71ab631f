#!/usr/bin/env bash
# Installs the Debian packages the desktop host and its tests need on a fresh machine:
# a virtual X display (xvfb, xauth), a Traditional Chinese TTF font, a Latin one to back it
# (Droid Sans Fallback has no Latin letters) and fontconfig to find them,
# Mesa's software OpenGL, and the X11 / ALSA libraries that raylib opens at run time.
# nginx-light serves the content-server tests that run against a second, independent server.
# postgresql gives the game-server tests a throw-away database cluster of their own; lua-check
# (luacheck) checks the game's scripts against the generated Lua surface.
# Packages already installed are skipped, so a repeated run does no network work.
set -euo pipefail

export DEBIAN_FRONTEND=noninteractive

packages=(
  xvfb
  xauth
  fontconfig
  fonts-droid-fallback
  fonts-dejavu-core
  libgl1
  libgl1-mesa-dri
  libglx-mesa0
  libegl1
  libx11-6
  libx11-xcb1
  libxext6
  libxrender1
  libxrandr2
  libxi6
  libxcursor1
  libxinerama1
  libxxf86vm1
  libasound2
  nginx-light
  postgresql
  lua-check
)

# --quiet: say nothing when there is nothing to install (the run command's every start).
quiet=0
[ "${1:-}" = "--quiet" ] && quiet=1

# One query for all packages: installed ones print "install ok installed NAME".
installed=$(dpkg-query -W -f='${Status} ${Package}\n' "${packages[@]}" 2>/dev/null | awk '$1 == "install" && $3 == "installed" { print $4 }' || true)
missing=()
for p in "${packages[@]}"; do
  if ! grep -qx "$p" <<<"$installed"; then
    missing+=("$p")
  fi
done

# Commands the tests and test.sh run that the machine image normally brings (python3 may come from
# outside Debian's packages, so the command is checked, not the package): installed only if absent.
for tool in python3:python3 gzip:gzip kill:procps bash:bash; do
  if ! type -P "${tool%%:*}" >/dev/null; then
    missing+=("${tool#*:}")
  fi
done

if [ "${#missing[@]}" -eq 0 ]; then
  [ "$quiet" -eq 1 ] || echo "install-deps: all ${#packages[@]} desktop packages already installed"
  exit 0
fi

echo "install-deps: installing ${missing[*]}"
sudo_cmd=()
if [ "$(id -u)" -ne 0 ]; then
  sudo_cmd=(sudo)
fi
"${sudo_cmd[@]}" apt-get update -q
"${sudo_cmd[@]}" apt-get install -y -q --no-install-recommends "${missing[@]}"
