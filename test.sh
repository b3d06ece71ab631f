#!/usr/bin/env bash
# Installs what the tests need (first run only), builds everything and runs the whole test suite.
# Prints one summary line "tests: N passed, N failed, N skipped" at the end.
set -euo pipefail
cd "$(dirname "$0")"
bash .ci/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Build nodes of this run only, ended with it: with node reuse, builds side by side on one machine
# share idle nodes, a known cause of "MSB4166: Child node exited prematurely" (seen here once, which
# lost the results of two test assemblies).
export MSBUILDDISABLENODEREUSE=1
dotnet build Moonshell.sln -c Release -nologo -v quiet -clp:ErrorsOnly
log=$(mktemp)
status=0
dotnet test Moonshell.sln -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
python3 - "$log" <<'PY'
import re, sys
passed = failed = skipped = 0
for line in open(sys.argv[1], encoding="utf-8", errors="replace"):
    m = re.search(r"Failed:\s+(\d+), Passed:\s+(\d+), Skipped:\s+(\d+)", line)
    if m:
        failed += int(m.group(1)); passed += int(m.group(2)); skipped += int(m.group(3))
print(f"tests: {passed} passed, {failed} failed, {skipped} skipped")
PY
rm -f "$log"
exit $status
