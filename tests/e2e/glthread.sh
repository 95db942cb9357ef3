#!/usr/bin/env bash
# The GL thread setting in the real window: the settings panel's OFF button is kept in the store, and
# the next start opens the window with the GL driver working on the main thread; with the setting at its
# default the driver works on its own thread. A value given in the environment is left as it stands.
set -uo pipefail
name=glthread
source "$(dirname "$0")/lib/common.sh"
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
data="$out/data"
mkdir -p "$data"

# the switch is read from the environment only when none is given there
unset mesa_glthread

cat >"$out/off.txt" <<SCRIPT
0 wait widget Later within 20
0.3 pointer click @Later
0.5 wait widget Settings within 10
0.8 pointer click @Settings
1.0 wait widget GL_Thread_Off within 10
1.3 pointer click @GL_Thread_Off
1.9 screenshot $out/off.png
2.1 quit
SCRIPT
window "$out/first.log" --scene "Main Menu" --input "$out/off.txt" --data-dir "$data" || fail "the settings run failed: $(tail -3 "$out/first.log")"
grep -q "graphics: the GL driver works on its own thread" "$out/first.log" && pass "by default the GL driver works on its own thread" ||
  fail "the first start did not put the GL driver on its own thread: $(grep 'graphics:' "$out/first.log")"
store="$(python3 tests/e2e/readstore.py "$data/prefs.dat")"
grep -qx "DriverThread=0" <<<"$store" && pass "the settings panel's OFF is kept in the store" || fail "DriverThread not 0 after OFF: $(grep DriverThread <<<"$store")"
[ -n "${GLTHREAD_SHOT:-}" ] && cp "$out/off.png" "$GLTHREAD_SHOT"
# the player sees the choice: OFF lit in the selected blue, ON not (the buttons sit right of "GL thread")
shot=$(dotnet "$check_tool" "$out/off.png" 955 372 20 10 near 00B4FF 850 372 20 10 near 00B4FF 2>&1)
[ "$(sed -n '1s/.* near \([0-9.]*\).*/\1/p' <<<"$shot")" = "1.00" ] && [ "$(sed -n '2s/.* near \([0-9.]*\).*/\1/p' <<<"$shot")" = "0.00" ] &&
  pass "the panel shows OFF chosen" || fail "the panel does not show OFF chosen: $shot"

window "$out/second.log" --scene "Main Menu" --frames 5 --data-dir "$data" || fail "the second start failed: $(tail -3 "$out/second.log")"
grep -q "graphics: the GL driver works on the main thread (the setting is off)" "$out/second.log" && pass "the next start keeps the GL driver on the main thread" ||
  fail "the setting was not followed at the next start: $(grep 'graphics:' "$out/second.log")"

mesa_glthread=true window "$out/third.log" --scene "Main Menu" --frames 5 --data-dir "$data" || fail "the third start failed"
grep -q "graphics: mesa_glthread=true from the environment" "$out/third.log" && pass "a value in the environment is left as it stands" ||
  fail "the environment's value was not kept: $(grep 'graphics:' "$out/third.log")"
finish
