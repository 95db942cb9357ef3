#!/usr/bin/env bash
# Photo mode in the window: from the match's pause, K opens it sharp, the view as it was in play, with no
# display; the photo K saves is the picture on the screen; ] blurs the far side while the player's car in
# the middle stays sharp, that photo too is the screen's, and [ takes the blur off again; Escape gives the
# pause panel back. In the replay viewer, B puts the same depth of field on and K saves it.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app=(dotnet "app/bin/$config/net10.0/Dentwork.dll")
win=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
check=(dotnet "tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll")
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "photo e2e: pass $1"; }
fail() { echo "photo e2e: FAIL $1" >&2; fails=$((fails + 1)); }
spread() { "${check[@]}" "$1" "$2" "$3" "$4" "$5" | awk '{ print $11 }'; }
edges() { "${check[@]}" "$1" "$2" "$3" "$4" "$5" | awk '{ print $15 }'; }
taps() { for i in $(seq 0 $(($3 - 1))); do awk -v t="$1" -v i="$i" -v k="$2" 'BEGIN { printf "%.2f key tap %s\n", t + i * 0.05, k }'; done; }
# the player's car in the middle of the picture, the far wall behind it, and all of it above the help line
car="540 320 200 135"
far="360 235 640 60"
above="0 0 1280 650"

{
  echo "2.9 screenshot $out/play.png"
  echo "3.0 key tap Escape"
  echo "3.3 screenshot $out/pause.png"
  echo "3.5 key tap K"
  echo "3.9 screenshot $out/opened.png"
  echo "4.0 key tap K"
  taps 4.2 RightBracket 10
  echo "5.0 screenshot $out/blurred.png"
  echo "5.2 key tap K"
  taps 5.4 LeftBracket 10
  echo "6.2 screenshot $out/unblurred.png"
  echo "6.4 key tap Escape"
  echo "6.8 screenshot $out/back.png"
  echo "7.0 quit"
} >"$out/match.txt"
"${win[@]}" --scene Concrete --cars 3 --seed 3 --data-dir "$out/m" --input "$out/match.txt" >"$out/match.log" 2>&1
mapfile -t photos < <(ls "$out/m/screenshots/"photo_*.png 2>/dev/null | sort)
opened="$("${check[@]}" "$out/play.png" diff "$out/opened.png" $car)"
awk '{ exit !($7 <= 1.0) }' <<<"$opened" && pass "photo mode opened on the car as it was in play, not blurred ($opened)" || fail "the car in the opened photo mode differs from the match's picture of it ($opened)"
if [ "${#photos[@]}" -eq 2 ]; then pass "two photos saved: $(basename "${photos[0]}") $(basename "${photos[1]}")"; else fail "wanted two photos in screenshots/, found ${#photos[@]}"; fi
if [ "${#photos[@]}" -eq 2 ]; then
  for pair in "opened.png ${photos[0]}" "blurred.png ${photos[1]}"; do
    set -- $pair
    same="$("${check[@]}" "$out/$1" diff "$2" $above)"
    awk '{ exit !($11 <= 0.001) }' <<<"$same" && pass "the photo saved is the picture on the screen ($1: $same)" || fail "the photo saved differs from the screen ($1: $same)"
  done
  sharp="$(edges "${photos[0]}" $far)"
  soft="$(edges "${photos[1]}" $far)"
  awk -v a="$sharp" -v b="$soft" 'BEGIN { exit !(b < a * 0.7) }' && pass "] blurred the far side: its edges fell from $sharp to $soft" || fail "] did not blur the far side ($sharp, then $soft)"
  kept="$(edges "${photos[0]}" $car)"
  focused="$(edges "${photos[1]}" $car)"
  awk -v a="$kept" -v b="$focused" 'BEGIN { exit !(b >= a * 0.9) }' && pass "the car in focus stayed sharp under the blur (edges $kept, then $focused)" || fail "the blur softened the car in focus (edges $kept, then $focused)"
  # no display in the photo: the pedals' corner holds the floor, not the dark buttons
  "${check[@]}" "${photos[1]}" 1060 590 190 100 | awk '{ exit !($7 > 120) }' && pass "no driving display in the photo" || fail "the photo has the display in it"
fi
back="$("${check[@]}" "$out/opened.png" diff "$out/unblurred.png" $above)"
awk '{ exit !($11 <= 0.001) }' <<<"$back" && pass "[ took the blur off again ($back)" || fail "[ left the picture blurred ($back)"
same="$("${check[@]}" "$out/pause.png" diff "$out/back.png" 0 0 1280 720)"
awk '{ exit !($11 <= 0.001) }' <<<"$same" && pass "Escape gave the pause panel back as it was ($same)" || fail "the pause after photo mode differs ($same)"

# the pause panel's PHOTO button, the wheel's field of view, the right stick's look, and a photo saved by
# the pad's south button and by Enter
{
  echo "3.0 key tap Escape"
  echo "3.5 pointer click 789 194"
  echo "3.9 screenshot $out/button.png"
  echo "4.0 scroll -5"
  echo "4.3 screenshot $out/wide.png"
  echo "4.4 pad tap South"
  echo "4.8 key tap Enter"
  echo "5.0 axis RightX 0.8"
  echo "5.4 axis RightX 0"
  echo "5.5 screenshot $out/turned.png"
  echo "5.6 quit"
} >"$out/button.txt"
"${win[@]}" --scene Concrete --cars 3 --seed 3 --data-dir "$out/b" --input "$out/button.txt" >"$out/button.log" 2>&1
saved="$(ls "$out/b/screenshots/"photo_*.png 2>/dev/null | wc -l)"
[ "$saved" -eq 2 ] && pass "PHOTO opened photo mode and the pad's south button and Enter each saved a photo" || fail "PHOTO, then South and Enter: $saved photos, wanted two"
wide="$("${check[@]}" "$out/button.png" diff "$out/wide.png" 0 0 1280 720)"
awk '{ exit !($11 >= 0.3) }' <<<"$wide" && pass "the wheel changed the field of view ($wide)" || fail "the wheel left the view as it was ($wide)"
turned="$("${check[@]}" "$out/wide.png" diff "$out/turned.png" 0 0 1280 720)"
awk '{ exit !($11 >= 0.3) }' <<<"$turned" && pass "the right stick turned the camera ($turned)" || fail "the right stick left the view as it was ($turned)"

# the replay viewer: B puts the depth of field on, K saves it
"${app[@]}" --headless --scene Concrete --cars 3 --seed 8 --autopilot --frames 600 --data-dir "$out/r" >/dev/null
replay="$(ls "$out/r/replays/"*.replay | head -n 1)"
printf '0 key tap Space\n0.4 key tap K\n0.8 key tap B\n1.0 key tap RightBracket\n1.1 key tap RightBracket\n1.4 key tap K\n1.8 quit\n' >"$out/viewer.txt"
"${win[@]}" --replay "$replay" --at 6 --input "$out/viewer.txt" --data-dir "$out/r" >"$out/viewer.log" 2>&1
mapfile -t shots < <(ls "$out/r/screenshots/"photo_*.png 2>/dev/null | sort)
if [ "${#shots[@]}" -eq 2 ]; then
  plain="$(spread "${shots[0]}" 360 235 640 60)"
  focused="$(spread "${shots[1]}" 360 235 640 60)"
  awk -v a="$plain" -v b="$focused" 'BEGIN { exit !(b < a * 0.9) }' && pass "the viewer's B blurred the far side ($plain, then $focused)" || fail "the viewer's B did not blur ($plain, then $focused)"
else
  fail "the viewer saved ${#shots[@]} photos, wanted two"
fi
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "${photos[@]}" "${shots[@]}" "$KEEP_SHOTS"/ 2>/dev/null; fi
[ "$fails" -eq 0 ]
