#!/usr/bin/env bash
# Runs every test: the headless unit tests of each assembly, then the end-to-end tests (the app run
# headless, and the real window under a virtual X server).
set -uo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh || exit 1
dotnet build Dentwork.slnx -c Release -nologo -v quiet -clp:ErrorsOnly || exit 1

log=$(mktemp)
dotnet test Dentwork.slnx -c Release --no-build -nologo -v quiet 2>&1 | tee "$log"
unit=${PIPESTATUS[0]}

e2e=0
e2e_passed=0
e2e_failed=0
for script in tests/e2e/*.sh; do
  [ -x "$script" ] || continue
  echo "e2e: $script"
  if "$script"; then
    e2e_passed=$((e2e_passed + 1))
  else
    e2e_failed=$((e2e_failed + 1))
    e2e=1
  fi
done

passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s += $2} END {print s + 0}')
rm -f "$log"
passed=$((passed + e2e_passed))
failed=$((failed + e2e_failed))
if [ "$unit" -ne 0 ] && [ "$failed" -eq 0 ]; then
  failed=1
fi
echo "$passed passed, $failed failed, $skipped skipped"
[ "$unit" -eq 0 ] && [ "$e2e" -eq 0 ]
