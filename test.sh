#!/usr/bin/env bash
# Builds everything and runs every test project; prints one "N passed, N failed" line.
set -uo pipefail
cd "$(dirname "$0")"

# Window tests need Xvfb; install it when we can (root with apt), otherwise they skip.
if ! command -v Xvfb >/dev/null 2>&1 && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing xvfb, xauth and fonts for the window tests"
  (apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth fonts-dejavu-core) >/dev/null 2>&1 \
    || echo "could not install xvfb; window tests will be skipped"
fi

dotnet build LudoTarang.slnx -c Release -nologo -v q -clp:ErrorsOnly || { echo "0 passed, 1 failed"; exit 1; }

log=$(mktemp)
dotnet test LudoTarang.slnx -c Release --no-build -nologo -v q -m:1 --logger "console;verbosity=minimal" -- RunConfiguration.TestSessionTimeout=1500000 2>&1 | tee "$log"
rc=${PIPESTATUS[0]}

passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
rm -f "$log"
if [ "$rc" != 0 ] && [ "$failed" = 0 ]; then failed=1; fi
echo "Tests: $passed passed, $failed failed, $skipped skipped"
exit "$rc"
