#!/usr/bin/env bash
# Watching the match just played from its result card, in the same window: a short window match to its
# card, the REPLAY button opens the viewer, Escape comes back to the card, a row of the damage report's
# hit log opens the replay a few seconds before that blow; then the match's own replay, played headless,
# ends the same as the match played headless.
set -uo pipefail
cd "$(dirname "$0")/../.."
dll="app/bin/${CONFIG:-Release}/net10.0/Dentwork.dll"
check="tests/shotcheck/bin/${CONFIG:-Release}/net10.0/Dentwork.ShotCheck.dll"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "replay card e2e: pass $1"; }
fail() { echo "replay card e2e: FAIL $1" >&2; fails=$((fails + 1)); }
near() { sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$1"; }
summary() { grep '^summary:' | tail -n 1; }
field() { grep -oE '(position|wrecks|driven|player|field)=[^ ]*' <<<"$1" | tr '\n' ' '; }

# one opponent: the script waits for the result card, whenever the match ends
match=(--scene Concrete --cars 1 --autopilot --seed 3)
cat >"$out/card.txt" <<SCRIPT
1 wait widget LevelComplete/Card/Replay within 150
1.5 screenshot $out/1-card.png
1.7 pointer click @LevelComplete/Card/Replay
2.7 screenshot $out/2-viewer.png
2.9 key tap Escape
3.4 screenshot $out/3-back.png
3.6 pointer click @LevelComplete/Card/DamageTab
4.0 screenshot $out/4-report.png
4.2 pointer click 477 204
6.0 screenshot $out/5-seek.png
6.2 key tap Escape
6.7 screenshot $out/6-back-again.png
7.0 quit
SCRIPT
xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$dll" "${match[@]}" --data-dir "$out/d" --input "$out/card.txt" >"$out/log" 2>&1
grep -q "replays: playing" "$out/log" && pass "REPLAY opened the viewer" || fail "REPLAY opened no viewer: $(grep -v ALSA "$out/log" | tail -n 5)"
[ "$(grep -c 'replays: back to the game' "$out/log")" -eq 2 ] && pass "Escape came back to the game twice" || fail "the viewer did not hand the window back"
# the viewer's banner, and the card again after it
banner="$(dotnet "$check" "$out/2-viewer.png" 300 94 180 18 near ffc428)"
awk -v n="$(near "$banner")" 'BEGIN { exit !(n >= 0.03) }' && pass "the viewer shows its banner" || fail "no replay banner ($banner)"
for shot in 1-card 3-back 6-back-again; do
  button="$(dotnet "$check" "$out/$shot.png" 930 95 160 30 near 8c331f)"
  awk -v n="$(near "$button")" 'BEGIN { exit !(n >= 0.5) }' && pass "$shot shows the result card's REPLAY button" || fail "$shot has no result card ($button)"
done
seek="$(grep -oE 'playing .* from [0-9.]+ s of its match' "$out/log" | head -n 1)"
reached="$(sed -n 's/.*replay: at \([0-9.]*\) s.*/\1/p' "$out/log" | head -n 1)"
if [ -n "$seek" ] && [ -n "$reached" ]; then pass "the hit log opened the replay at ${reached} s (${seek##* from })"; else fail "the hit log did not seek ($seek / $reached)"; fi
banner="$(dotnet "$check" "$out/5-seek.png" 300 94 180 18 near ffc428)"
awk -v n="$(near "$banner")" 'BEGIN { exit !(n >= 0.03) }' && pass "the viewer shows the seek" || fail "no banner after the seek ($banner)"

saved="$(ls "$out/d/replays/"*.replay 2>/dev/null | head -n 1)"
if [ -z "$saved" ]; then
  fail "the match kept no replay"
else
  frames="$(sed -n 's/^#! frames //p' "$saved")"
  replayed="$(dotnet "$dll" --headless --replay "$saved" --data-dir "$out/d" | summary)"
  played="$(dotnet "$dll" --headless "${match[@]}" --frames "$frames" --data-dir "$out/h" | summary)"
  if [ -n "$(field "$played")" ] && [ "$(field "$played")" = "$(field "$replayed")" ]; then
    pass "the match's replay ends as the match does: $(field "$played")($frames frames, $(wc -c <"$saved") bytes)"
  else
    fail "the replay \"$(field "$replayed")\" is not the match \"$(field "$played")\""
  fi
fi
# whole runs in the older format: one straight into an arena still plays; one through the menus is refused, saying why
whole=(--headless --scene Concrete --cars 2 --autopilot --seed 7 --frames 400)
recorded="$(dotnet "$dll" "${whole[@]}" --record "$out/run.replay" --data-dir "$out/o1" | summary)"
again="$(dotnet "$dll" --headless --replay "$out/run.replay" --data-dir "$out/o2" | summary)"
[ -n "$(field "$recorded")" ] && [ "$(field "$recorded")" = "$(field "$again")" ] && pass "a whole run into an arena still replays" || fail "the whole run replayed to \"$(field "$again")\", not \"$(field "$recorded")\""
dotnet "$dll" --headless --scene 1 --frames 30 --record "$out/menus.replay" --data-dir "$out/o3" >/dev/null 2>&1
menus="$(dotnet "$dll" --headless --replay "$out/menus.replay" --data-dir "$out/o3" | summary)"
grep -q "scene=Main_Menu" <<<"$menus" && pass "a whole run through the menus recorded by this build replays" || fail "this build's whole run did not replay: $menus"
# as an older build wrote it: no line saying that every match takes its own seed
sed -i '/^#! matchseeds/d' "$out/menus.replay"
if err="$(dotnet "$dll" --headless --replay "$out/menus.replay" --data-dir "$out/o3" 2>&1)"; then
  fail "a whole run through the menus was played"
elif grep -q "whole run from scene" <<<"$err"; then
  pass "a whole run through the menus is refused: $(grep -o "dentwork: .*" <<<"$err" | head -n 1)"
else
  fail "the refusal does not say why: $err"
fi
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
