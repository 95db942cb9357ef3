#!/usr/bin/env bash
# Replays shared as files, and the ghost of a ring level. A derby and a run of the first ring level are
# played headless; in the window the Replays panel EXPORTs both into the data folder's shared/; a fresh
# data folder gets the two files and a damaged copy, and its panel's IMPORT takes the two (the ring run
# becomes that folder's ghost) and refuses the damaged one, saying why; the imported derby played headless
# ends exactly where the first did. On the command line --import refuses a file of another build. Last,
# the ring level in the window with the imported ghost: the player starts late, the see-through ghost
# drives ahead, and each ring shows how far behind it the player is.
set -uo pipefail
name=share
source "$(dirname "$0")/lib/common.sh"
out="${SHARE_OUT:-$(mktemp -d)}"
[ -n "${SHARE_OUT:-}" ] || trap 'rm -rf "$out"' EXIT
mkdir -p "$out"
rm -rf "$out/first" "$out/friend" "$out/h" "$out/g" "$out/plain"
summary() { grep '^summary:' | tail -n 1; }
near() { sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$1"; }
field() { grep -oE '(driven|player|field)=[^ ]*' <<<"$1" | tr '\n' ' '; }

d="$out/first"
derby="$(dotnet "$app" --headless --scene Concrete --cars 1 --autopilot --seed 20 --frames 300 --data-dir "$d" | summary)"
dotnet "$app" --headless --scene "Level 1" --autopilot --frames 900 --data-dir "$d" >/dev/null
# the rating question would stand over the menu (a fresh folder's menu first tours the arenas for their pictures)
python3 tests/e2e/store.py "$d/prefs.dat" set rate=int:0

cat >"$out/export.txt" <<SCRIPT
0 wait scene FootBall Ground within 60
0.1 wait scene Main Menu within 60
0.6 pointer click @Replays
1.2 wait widget Replays_Panel/Card/Export_2 within 10
1.5 pointer click @Export_1
1.8 pointer click @Export_2
2.2 screenshot $out/1-exported.png
2.4 quit
SCRIPT
window "$out/export.log" --scene 1 --data-dir "$d" --input "$out/export.txt" || fail "the export run ended badly: $(tail -n 3 "$out/export.log")"
n="$(ls "$d/shared/"*.dentreplay 2>/dev/null | wc -l)"
[ "$n" -eq 2 ] && grep -q "replays: Exported to $d/shared/" "$out/export.log" \
  && pass "EXPORT wrote the derby and the ring run into shared/ and said where" || fail "$n files in shared/: $(grep 'replays:' "$out/export.log" | head -n 3)"

e="$out/friend"
mkdir -p "$e/shared"
cp "$d/shared/"*.dentreplay "$e/shared/"
# the arena pictures the first folder's menu made: this menu comes straight up without touring for them
cp -r "$d/pictures" "$e/"
ring="$(grep -l 'scene Level' "$e/shared/"*.dentreplay | head -n 1)"
head -c 400 "$ring" >"$e/shared/cut.dentreplay"
python3 tests/e2e/store.py "$e/prefs.dat" set rate=int:0
cat >"$out/import.txt" <<SCRIPT
0 wait scene Main Menu within 60
0.5 pointer click @Replays
1.1 wait widget Replays_Panel/Card/Import within 10
1.4 pointer click @Replays_Panel/Card/Import
1.5 wait widget Replays_Panel/Card/Play_2 within 30
2.0 screenshot $out/2-imported.png
2.2 quit
SCRIPT
window "$out/import.log" --scene 1 --data-dir "$e" --input "$out/import.txt" || fail "the import run ended badly: $(tail -n 3 "$out/import.log")"
kept="$(ls "$e/replays/kept/"*.replay 2>/dev/null | wc -l)"
[ "$kept" -eq 2 ] && pass "IMPORT put both shared replays into the fresh folder's list" || fail "$kept replays kept: $(grep 'replays:' "$out/import.log" | head -n 4)"
grep -q "cut.dentreplay is not imported: it is damaged: cut short" "$out/import.log" \
  && pass "the damaged copy was refused, saying it is cut short" || fail "no refusal of the cut file: $(grep 'replays:' "$out/import.log" | head -n 4)"
[ -f "$e/ghosts/level_1.ghost" ] && grep -q "is now the ghost of level 1" "$out/import.log" \
  && pass "the imported ring run became the level's ghost" || fail "no ghost from the import: $(grep -i 'ghost' "$out/import.log" | head -n 3)"

mine="$(grep -l 'scene Concrete' "$e/replays/kept/"*.replay | head -n 1)"
replayed="$(dotnet "$app" --headless --replay "$mine" --data-dir "$out/h" | summary)"
if [ -n "$(field "$derby")" ] && [ "$(field "$derby")" = "$(field "$replayed")" ]; then
  pass "the imported derby replays to the first run's end: $(field "$derby")"
else
  fail "the imported derby replayed to \"$(field "$replayed")\", the first run ended at \"$(field "$derby")\""
fi

derbyfile="$(grep -l 'scene Concrete' "$d/shared/"*.dentreplay | head -n 1)"
sed 's/^sim .*/sim 0123456789abcdef/' "$derbyfile" >"$out/other.dentreplay"
dotnet "$app" --headless --frames 1 --import "$out/other.dentreplay" --data-dir "$out/g" >"$out/other.log" 2>&1
code=$?
[ "$code" -eq 2 ] && grep -q "recorded by another version of the game" "$out/other.log" \
  && pass "--import refuses a replay of another build (exit 2), naming why" || fail "another build's replay: exit $code, $(tail -n 2 "$out/other.log")"

# the ghost run: the player waits at the start a little, so the ghost is ahead from the first metres; the
# far view looks over the guidance arrow at it. The same run in a folder with no ghost is the picture without it
cat >"$out/ghost.txt" <<SCRIPT
0 wait scene Level 1 within 60
0.2 key tap C
0.8 key down W
2.0 screenshot $out/3-ghost-ahead.png
2.1 wait widget HUD/Ghost_Gap within 20
2.2 screenshot $out/4-ring-gap.png
2.4 quit
SCRIPT
window "$out/ghost.log" --scene "Level 1" --data-dir "$e" --input "$out/ghost.txt" || fail "the ghost run ended badly: $(tail -n 3 "$out/ghost.log")"
gap="$(grep -oE 'ring 1 at [0-9.]+ s, [-+][0-9.]+ s on the ghost' "$out/ghost.log" | head -n 1)"
awk -v g="$(grep -oE '[-+][0-9.]+ s on' <<<"$gap" | tr -d ' son')" 'BEGIN { exit !(g + 0 > 0.3) }' \
  && pass "late off the line, the player is behind the ghost at the first ring: $gap" || fail "no gap behind the ghost: $(grep 'ring level' "$out/ghost.log" | head -n 4)"
red="$(dotnet "$check_tool" "$out/4-ring-gap.png" 34 160 90 40 near ff6b5c)"
awk -v n="$(near "$red")" 'BEGIN { exit !(n >= 0.08) }' && pass "the gap shows in red under the ring count ($red)" || fail "no red gap on screen ($red)"
sed 's/^2.1 wait widget.*//; s/^2.2 screenshot.*//; s/3-ghost-ahead/5-no-ghost/' "$out/ghost.txt" >"$out/plain.txt"
window "$out/plain.log" --scene "Level 1" --data-dir "$out/plain" --input "$out/plain.txt" || fail "the run without a ghost ended badly: $(tail -n 3 "$out/plain.log")"
# just ahead of the car, over the road: the ghost's pale blue, which the road alone does not show
with="$(dotnet "$check_tool" "$out/3-ghost-ahead.png" 600 300 80 36 near b0c8d8)"
without="$(dotnet "$check_tool" "$out/5-no-ghost.png" 600 300 80 36 near b0c8d8)"
awk -v a="$(near "$with")" -v b="$(near "$without")" 'BEGIN { exit !(a >= 0.08 && a >= b + 0.06) }' \
  && pass "the see-through ghost shows ahead of the car (pale blue $(near "$with") of the patch, $(near "$without") with no ghost)" \
  || fail "no ghost ahead of the car: pale blue $(near "$with") with it, $(near "$without") without"
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
finish
