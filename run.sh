#!/usr/bin/env bash
# Starts Moonshell in a window on the embedded sample content (the developer launcher: the product
# host with the sample content server, game server and demo screens). Extra arguments go to it
# (try --help). The first run installs what the desktop needs (as root) and builds; later runs
# build only when a source or project file changed, and otherwise print nothing of their own.
# The launcher is published ReadyToRun into out/run: it starts faster than the plain build
# (bench: boot-time). Relative paths in the arguments (--data, --lua, --screenshot, --log ...) are
# taken from the folder the command is run in, as any command's are.
set -euo pipefail
root=$(cd "$(dirname "$0")" && pwd)

# Without a display a window cannot open: say so before spending time on a build.
needs_window=1
for a in "$@"; do
  case "$a" in --headless | --help | -h) needs_window=0 ;; esac
done
if [[ $needs_window == 1 && -z "${DISPLAY:-}" && -z "${WAYLAND_DISPLAY:-}" ]]; then
  echo "No display: DISPLAY and WAYLAND_DISPLAY are not set, so no window can open; run it under a virtual display with 'xvfb-run -a' in front of the command, or pass --headless to run without a window." >&2
  exit 2
fi

bash "$root/.ci/install-deps.sh" --quiet
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

out=$root/out/run
stamp=$out/.built-from-sources
changed() {
  [[ ! -f $out/Moonshell.DevLauncher.dll || ! -f $stamp ]] && return 0
  [[ -n $(cd "$root" && find src tools Directory.Build.props \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit) ]]
}
if changed; then
  mkdir -p "$out" 2>/dev/null || true
  if [[ ! -w $out ]]; then
    echo "run.sh: the build in $out is older than the sources and belongs to another user ($(stat -c %U "$out")), so this user cannot rebuild it; run ./run.sh once as that user (or in a copy of the repository of your own)." >&2
    exit 1
  fi
  # Stamped with the time the build started: a file saved during the build makes the next run build again.
  next=$(mktemp "$out/.stamp-XXXXXX")
  log=$(mktemp)
  if ! dotnet publish "$root/tools/DevLauncher" -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
      -o "$out" -nologo -v quiet -clp:ErrorsOnly >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log" "$next"
    exit 1
  fi
  rm -f "$log"
  mv -f "$next" "$stamp"
fi
exec dotnet "$out/Moonshell.DevLauncher.dll" "$@"
