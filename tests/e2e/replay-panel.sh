#!/usr/bin/env bash
# The main menu's Replays panel in the window: open it, play a replay and come back to it, keep one,
# delete another (after its question), then a derby started from the menu keeps its own replay, which
# played headless ends exactly where the window's match did.
set -uo pipefail
cd "$(dirname "$0")/../.."
dll="app/bin/${CONFIG:-Release}/net10.0/Dentwork.dll"
check="tests/shotcheck/bin/${CONFIG:-Release}/net10.0/Dentwork.ShotCheck.dll"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
d="$out/d"
fails=0
pass() { echo "replay panel e2e: pass $1"; }
fail() { echo "replay panel e2e: FAIL $1" >&2; fails=$((fails + 1)); }
near() { sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$1"; }
summary() { grep '^summary:' | tail -n 1; }
field() { grep -oE '(driven|player|field)=[^ ]*' <<<"$1" | tr '\n' ' '; }

# two replays to list: a short headless match and a copy of it under a name listed first
dotnet "$dll" --headless --scene Concrete --cars 1 --autopilot --seed 20 --frames 300 --data-dir "$d" >/dev/null
first="$(ls "$d/replays/"match_*.replay | head -n 1)"
cp "$first" "$d/replays/zz-copy.replay"
# the rating question would stand over the menu
python3 tests/e2e/store.py "$d/prefs.dat" set rate=int:0

# rows: PLAY 763, KEEP 957, DELETE 1050; row 1 at y 253, row 2 at 311; the question's DELETE at 505 434
cat >"$out/panel.txt" <<SCRIPT
4.0 pointer click 224 558
4.6 screenshot $out/1-panel.png
4.8 pointer click 763 253
6.0 screenshot $out/2-viewer.png
6.2 key tap Escape
6.8 screenshot $out/3-back.png
7.0 pointer click 957 311
7.4 screenshot $out/4-kept.png
7.6 pointer click 1050 253
8.0 screenshot $out/5-question.png
8.2 pointer click 505 434
8.6 screenshot $out/6-deleted.png
8.8 key tap Escape
9.4 pointer click 224 294
10.0 pointer click 470 371
16.0 screenshot $out/7-match.png
17.0 quit
SCRIPT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --scene 1 --cars 1 --autopilot --data-dir "$d" --input "$out/panel.txt" >"$out/log" 2>&1
window="$(summary <"$out/log")"

panel="$(dotnet "$check" "$out/1-panel.png" 720 233 86 40 near fbbb21)"
awk -v n="$(near "$panel")" 'BEGIN { exit !(n >= 0.5) }' && pass "the panel lists a replay with its PLAY button" || fail "no replay row in the panel ($panel)"
grep -q "replays: playing $d/replays/zz-copy.replay" "$out/log" && grep -q "replays: back to the game" "$out/log" \
  && pass "PLAY watched the first row and Escape came back" || fail "the panel's PLAY did not play: $(grep 'replays:' "$out/log" | head -n 3)"
banner="$(dotnet "$check" "$out/2-viewer.png" 300 94 180 18 near ffc428)"
awk -v n="$(near "$banner")" 'BEGIN { exit !(n >= 0.03) }' && pass "the viewer shows its banner" || fail "no replay banner ($banner)"
back="$(dotnet "$check" "$out/3-back.png" 720 233 86 40 near fbbb21)"
awk -v n="$(near "$back")" 'BEGIN { exit !(n >= 0.5) }' && pass "back from the viewer, the panel is still open" || fail "the panel was gone after the viewer ($back)"
[ -f "$d/replays/kept/$(basename "$first")" ] && pass "KEEP moved the second row into kept/" || fail "nothing was kept: $(ls -R "$d/replays")"
question="$(dotnet "$check" "$out/5-question.png" 380 404 250 60 near ff6b52)"
awk -v n="$(near "$question")" 'BEGIN { exit !(n >= 0.5) }' && pass "DELETE asked first" || fail "no question before deleting ($question)"
[ ! -f "$d/replays/zz-copy.replay" ] && pass "the question's DELETE deleted the first row" || fail "the copy is still there"

newest="$(ls -t "$d/replays/"match_*.replay 2>/dev/null | head -n 1)"
if [ -z "$newest" ] || [ "$newest" = "$first" ]; then
  fail "the derby started from the menu kept no replay"
else
  scene="$(sed -n 's/^#! scene //p' "$newest" | sed 's/\\u0020/ /g')"
  replayed="$(dotnet "$dll" --headless --replay "$newest" --data-dir "$out/h" | summary)"
  if [ -n "$(field "$window")" ] && [ "$(field "$window")" = "$(field "$replayed")" ]; then
    pass "the menu's derby ($scene) replays headless to the window's end: $(field "$window")"
  else
    fail "the menu's derby replayed to \"$(field "$replayed")\", the window ended at \"$(field "$window")\""
  fi
fi
# without the mouse: the arrows and Enter open the panel, the pad's south button plays the focused row,
# the pad's B comes back to the panel
cat >"$out/keys.txt" <<SCRIPT
3.0 key tap DownArrow
3.2 key tap DownArrow
3.4 key tap DownArrow
3.6 key tap DownArrow
3.8 key tap DownArrow
4.2 key tap Enter
5.0 pad tap South
6.8 pad tap East
7.5 screenshot $out/8-keys-back.png
8.0 quit
SCRIPT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" --scene 1 --cars 1 --autopilot --data-dir "$d" --input "$out/keys.txt" >"$out/keys.log" 2>&1
panel="$(dotnet "$check" "$out/8-keys-back.png" 720 233 86 40 near fbbb21)"
grep -q "replays: playing" "$out/keys.log" && grep -q "replays: back to the game" "$out/keys.log" && awk -v n="$(near "$panel")" 'BEGIN { exit !(n >= 0.5) }' <<<"" \
  && pass "the arrows, Enter, the pad's south button and its B opened the panel, played a row and came back to it" \
  || fail "keys and pad in the panel: $(grep 'replays:' "$out/keys.log" | head -n 2 | tr '\n' ' ') ($panel)"
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
