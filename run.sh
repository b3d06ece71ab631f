#!/usr/bin/env bash
# Installs what the desktop needs (first run only), builds and starts Moonshell in a window on
# the embedded default content. Extra arguments go to the host (try --help).
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build tools/DevLauncher -c Release -nologo -v quiet -clp:ErrorsOnly
exec dotnet tools/DevLauncher/bin/Release/net10.0/Moonshell.DevLauncher.dll "$@"
