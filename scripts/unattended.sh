#!/usr/bin/env bash
# Runs the whole flow with nobody at the keyboard: a fresh data folder, the launcher's update check,
# every dialog pressed after a moment, the download, the restart into the new content, the game
# screen and its login; it quits 3 seconds after the login answer with status 0. In a window when
# there is a display, headless otherwise. Extra arguments go to the launcher, e.g.
#   scripts/unattended.sh --download-rate 256 --screenshot game.png
# Relative paths are taken from the folder the command is run in (game.png lands there).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
data=$(mktemp -d "${TMPDIR:-/tmp}/moonshell-unattended-XXXXXX")
trap 'rm -rf "$data"' EXIT
extra=()
if [[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" && " $* " != *" --headless "* ]]; then
  echo "unattended: no display, running headless" >&2
  extra+=(--headless)
fi
"$root/run.sh" --data "$data" --press-dialogs --quit-in-game 3 "${extra[@]}" "$@"
