#!/usr/bin/env bash
# Runs every test: the headless unit tests of each assembly and, beside them, the end-to-end tests (the
# app run headless, and the real window under a virtual X server).
set -uo pipefail
cd "$(dirname "$0")"
./scripts/setup.sh || exit 1
dotnet build Dentwork.slnx -c Release -nologo -v quiet -clp:ErrorsOnly || exit 1

# the unit tests run beside the first end-to-end scripts (they take a few of the cores for ~15 s); their
# output is printed whole when they end
log=$(mktemp)
( dotnet test Dentwork.slnx -c Release --no-build -nologo -v quiet >"$log" 2>&1; echo $? >"$log.rc" ) &
unit_pid=$!

# the end-to-end scripts are independent (each its own data folder, X display and port): they run side
# by side, E2E_JOBS at a time, the longest first, each one's output printed whole when it ends. By default
# three for every four cores, at most 7: on 8 cores 6 at a time took the suite 5 min 1 s (4: 5 min 23 s);
# on 15 cores 7 took 3 min 16-28 s and 11 took 3 min 35 s (the software renderer's threads contend)
e2e=0
e2e_passed=0
e2e_failed=0
jobs="${E2E_JOBS:-$(( $(nproc) * 3 / 4 ))}"
[ -n "${E2E_JOBS:-}" ] || [ "$jobs" -le 7 ] || jobs=7
[ "$jobs" -ge 1 ] || jobs=1
e2e_logs=$(mktemp -d)
# every window draws with the software renderer, whose rasteriser takes a thread per core by default:
# six windows side by side then run six times as many threads as there are cores, and spend the time
# switching between them. Two a window keep the cores busy with less of that
export LP_NUM_THREADS="${LP_NUM_THREADS:-2}"
# the slowest scripts, as measured, first; the rest in name order
scripts=()
for first in firsthour garage replay services; do
  [ -x "tests/e2e/$first.sh" ] && scripts+=("tests/e2e/$first.sh")
done
for script in tests/e2e/*.sh; do
  [ -x "$script" ] || continue
  [[ " ${scripts[*]} " == *" $script "* ]] || scripts+=("$script")
done
finish() { # pid
  local pid=$1 script="${pid_script[$1]}" rc=0
  wait "$pid" || rc=$?
  echo "e2e: $script ($(cat "$e2e_logs/$(basename "$script").time" 2>/dev/null || echo '?') s)"
  cat "$e2e_logs/$(basename "$script").log"
  if [ "$rc" -eq 0 ]; then
    e2e_passed=$((e2e_passed + 1))
  else
    echo "e2e: FAIL $script (exit $rc)"
    e2e_failed=$((e2e_failed + 1))
    e2e=1
  fi
}
declare -A pid_script
running=()
e2e_start=$SECONDS
for script in "${scripts[@]}"; do
  while [ "${#running[@]}" -ge "$jobs" ]; do
    wait -n "${running[@]}" 2>/dev/null || true
    still=()
    for pid in "${running[@]}"; do
      if kill -0 "$pid" 2>/dev/null; then still+=("$pid"); else finish "$pid"; fi
    done
    running=("${still[@]}")
  done
  (
    start=$SECONDS
    "$script" >"$e2e_logs/$(basename "$script").log" 2>&1
    rc=$?
    echo $(( SECONDS - start )) >"$e2e_logs/$(basename "$script").time"
    exit $rc
  ) &
  pid_script[$!]="$script"
  running+=($!)
done
for pid in "${running[@]}"; do
  finish "$pid"
done
rm -rf "$e2e_logs"
echo "e2e: ${#scripts[@]} scripts in $(( SECONDS - e2e_start )) s, $jobs at a time"

wait "$unit_pid"
cat "$log"
unit=$(cat "$log.rc" 2>/dev/null || echo 1)
rm -f "$log.rc"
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
