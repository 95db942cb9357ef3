#!/usr/bin/env bash
# The result card when the player is out early, in the window: a quick derby (cars on a tenth of their
# health) where the player's car, left standing, is wrecked fourth of six at about 7.4 s (with the rival
# that rammed it). The card comes up with the rows of the two cars still fighting dimmed as "still
# running"; when the second of them falls (at about 12.5 s, which ends the round behind the card) their
# rows fill in at full colour. The log has one wreck line a car: the round's end does not report the
# player's wreck again.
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
1 wait widget LevelComplete/Card within 60
1.5 screenshot $out/early.png
8.0 screenshot $out/later.png
8.2 quit
SCRIPT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "Quick Derby" --cars 5 --seed 25 --data-dir "$out/d" \
  --input "$out/card.txt" >"$out/log" 2>&1

wrecks="$(grep -c " is wrecked at " "$out/log")"
mine="$(grep -c "'You' is wrecked at " "$out/log")"
twice="$(grep -o "'[^']*' is wrecked" "$out/log" | sort | uniq -d | head -n 1)"
# five cars fall in the round; the winner, fighting on behind the card, may fall after it
[ "$mine" -eq 1 ] && [ "$wrecks" -ge 5 ] && [ "$wrecks" -le 6 ] && [ -z "$twice" ] && pass "one wreck line a car ($wrecks lines, the player's once)" \
  || fail "wreck lines: $wrecks (wanted 5 or 6), the player's $mine, twice: '$twice'"
grep -q "'You' is wrecked at [0-9.]* s: place 4 of 6" "$out/log" && pass "the player is out fourth of six" || fail "the player was not out fourth: $(grep "'You'" "$out/log" | head -n 1)"

# early: rows 1 and 2 still running (dim), row 3 the rival that fell with the player (lit), row 4 the
# player's (full white)
e1="$(accent "$out/early.png" 0)"; e2="$(accent "$out/early.png" 1)"; e3="$(accent "$out/early.png" 2)"; e4="$(white "$out/early.png" 3)"
awk -v a="$e1" -v b="$e2" -v c="$e3" -v d="$e4" 'BEGIN { exit !(a < 0.01 && b < 0.01 && c > 0.02 && d > 0.02) }' \
  && pass "the card came up with the cars still running dimmed (rows 1, 2: $e1 $e2 accent) and the fallen ones lit (row 3 $e3, the player's $e4)" \
  || fail "the early card's rows: 1 $e1, 2 $e2, 3 $e3 accent, 4 $e4 white"
# later: the last car down and the winner fill rows 1 and 2 at full colour
l1="$(accent "$out/later.png" 0)"; l2="$(accent "$out/later.png" 1)"
awk -v a="$l1" -v b="$l2" 'BEGIN { exit !(a > 0.02 && b > 0.02) }' \
  && pass "rows 1 and 2 filled in at full colour as their cars fell ($l1 $l2 accent)" \
  || fail "the later card's rows: 1 $l1, 2 $l2 accent"
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
