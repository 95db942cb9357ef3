#!/usr/bin/env bash
# The result card when the player is out early, in the window: a quick derby (cars on a tenth of their
# health) where the player's car, left standing, is wrecked fifth of six at about 7 s. The card comes up
# with the rows of the three cars still fighting dimmed as "still running"; as they fall (the last two at
# about 10.4 s, which ends the round behind the card) their rows fill in at full colour. The log has one
# wreck line a car: the round's end does not report the player's wreck again.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
check=(dotnet "tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll")
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "result card e2e: pass $1"; }
fail() { echo "result card e2e: FAIL $1" >&2; fails=$((fails + 1)); }
# how much of a standings row is drawn in the accent colour of the top three rows (dimmed, it is not)
accent() { "${check[@]}" "$1" 184 $((154 + $2 * 255 / 10)) 190 22 near fab81f | awk '{ print $13 }'; }
# the same for the white of the lower rows
white() { "${check[@]}" "$1" 184 $((154 + $2 * 255 / 10)) 190 22 near f2f2ed | awk '{ print $13 }'; }

cat >"$out/card.txt" <<SCRIPT
9.0 screenshot $out/early.png
12.0 screenshot $out/later.png
12.2 quit
SCRIPT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "Quick Derby" --cars 5 --seed 3 --data-dir "$out/d" \
  --input "$out/card.txt" >"$out/log" 2>&1

wrecks="$(grep -c " is wrecked at " "$out/log")"
mine="$(grep -c "'You' is wrecked at " "$out/log")"
twice="$(grep -o "'[^']*' is wrecked" "$out/log" | sort | uniq -d | head -n 1)"
[ "$mine" -eq 1 ] && [ "$wrecks" -eq 5 ] && [ -z "$twice" ] && pass "one wreck line a car ($wrecks lines, the player's once)" \
  || fail "wreck lines: $wrecks (wanted 5), the player's $mine, twice: '$twice'"
grep -q "'You' is wrecked at [0-9.]* s: place 5 of 6" "$out/log" && pass "the player is out fifth of six" || fail "the player was not out fifth: $(grep "'You'" "$out/log" | head -n 1)"

# early: rows 1 to 3 still running (dim), row 5 the player's (full white)
e1="$(accent "$out/early.png" 0)"; e3="$(accent "$out/early.png" 2)"; e5="$(white "$out/early.png" 4)"
awk -v a="$e1" -v b="$e3" -v c="$e5" 'BEGIN { exit !(a < 0.01 && b < 0.01 && c > 0.02) }' \
  && pass "the card came up with the cars still running dimmed (rows 1, 3: $e1 $e3 accent) and the player's row lit ($e5)" \
  || fail "the early card's rows: 1 $e1, 3 $e3 accent, 5 $e5 white"
# later: the last cars down and the winner fill rows 1 to 3 at full colour
l1="$(accent "$out/later.png" 0)"; l3="$(accent "$out/later.png" 2)"
awk -v a="$l1" -v b="$l3" 'BEGIN { exit !(a > 0.02 && b > 0.02) }' \
  && pass "rows 1 and 3 filled in at full colour as their cars fell ($l1 $l3 accent)" \
  || fail "the later card's rows: 1 $l1, 3 $l3 accent"
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
