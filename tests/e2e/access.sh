#!/usr/bin/env bash
# The accessibility settings pressed in the real window: the ACCESSIBILITY page of the main menu's
# settings, shown before and after its buttons are pressed by name (the blue-to-orange health colours,
# press-to-toggle throttle, reduced motion, subtitles, the largest text), each choice stored; then a
# derby started with those settings writes the countdown at the foot of the window.
set -uo pipefail
name=access
source "$(dirname "$0")/lib/common.sh"
out="${ACCESS_OUT:-$(mktemp -d)}"
[ -n "${ACCESS_OUT:-}" ] || trap 'rm -rf "$out"' EXIT
mkdir -p "$out/data"
python3 tests/e2e/store.py "$out/data/prefs.dat" set rate=int:0 >/dev/null
shot() { dotnet "$check_tool" "$@"; }
# "mean R G B" of a region
mean() { shot "$1" "$2" "$3" "$4" "$5" | awk '{ print $7, $8, $9 }'; }
spread() { shot "$1" "$2" "$3" "$4" "$5" | awk '{ print $11 }'; }
ge() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a >= b) }'; }

cat >"$out/menu.txt" <<SCRIPT
0 wait scene Main Menu within 60
0.5 pointer click @Settings
0.8 pointer click @Access_Tab
1.2 screenshot $out/before.png
1.4 pointer click @Palette_BlueOrange
1.6 pointer click @Throttle_Mode
1.8 pointer click @Reduce_Motion_On
2.0 pointer click @Subtitles_On
2.2 pointer click @Text_Size_Slider 110 0
2.6 screenshot $out/after.png
2.8 quit
SCRIPT
if window "$out/menu.log" --data-dir "$out/data" --input "$out/menu.txt" --scene "Main Menu"; then pass "the settings run played its script"; else fail "the settings run played its script"; fi

store="$(python3 tests/e2e/readstore.py "$out/data/prefs.dat")"
for kv in ColourPalette=BlueOrange ToggleThrottle=1 ReduceMotion=1 Subtitles=1 TextSize=150; do
  grep -qx "$kv" <<<"$store" && pass "the page stored $kv" || fail "the page stored $kv ($(grep "^${kv%%=*}=" <<<"$store"))"
done
# the first swatch of the rival's bar: green in the standard colours, blue once BLUE / ORANGE is chosen
read -r r g b <<<"$(mean "$out/before.png" 834 312 40 18)"
[ "$g" -gt 200 ] && [ "$r" -lt 60 ] && [ "$b" -lt 60 ] && pass "before: the bar's first state is green" || fail "before: the bar's first state is green ($r $g $b)"
read -r r g b <<<"$(mean "$out/after.png" 834 312 40 18)"
[ "$b" -gt 200 ] && [ "$r" -lt 100 ] && pass "after: the bar's first state is blue" || fail "after: the bar's first state is blue ($r $g $b)"
# the "Health colours" label ends near x 290 at 100 %, and runs on past 300 at 150 %
ge 6 "$(spread "$out/before.png" 300 262 40 26)" && ge "$(spread "$out/after.png" 300 262 40 26)" 20 \
  && pass "the text grew with the text size" || fail "the text grew with the text size"
# the subtitles' strip at the foot of the window says they are on
ge "$(spread "$out/after.png" 400 640 480 50)" 30 && pass "the subtitles show at the foot of the window" || fail "the subtitles show at the foot of the window"

cat >"$out/match.txt" <<SCRIPT
0 wait widget Subtitles/Backing within 60
0.2 screenshot $out/countdown.png
4.6 report before
4.7 key tap W
7.7 report latched
7.8 quit
SCRIPT
if window "$out/match.log" --data-dir "$out/data" --input "$out/match.txt" --scene "The Pit" --cars 1; then pass "the derby run played its script"; else fail "the derby run played its script"; fi
grep -q 'palette BlueOrange, text 150 %, pedals toggle/hold/hold, reduce motion on, subtitles on' "$out/match.log" \
  && pass "the derby started with the stored choices" || fail "the derby started with the stored choices"
grep -q '^subtitle: \[count\] 3' "$out/match.log" && pass "the countdown is written as a subtitle" || fail "the countdown is written as a subtitle"
ge "$(spread "$out/countdown.png" 400 640 480 50)" 30 && pass "the countdown's subtitle is on screen" || fail "the countdown's subtitle is on screen"
# press-to-toggle throttle: one tap of W after the countdown, and the car drives on with nothing held
driven() { sed -n "s/^report $1:.* driven=\([0-9.]*\).*/\1/p" "$out/match.log" | head -n 1; }
before="$(driven before)"; latched="$(driven latched)"
[ -n "$before" ] && [ -n "$latched" ] && awk -v a="$before" -v b="$latched" 'BEGIN { exit !(b - a >= 8) }' \
  && pass "one tap of W kept the car driving ($before m, then $latched m 3 s later)" || fail "one tap of W kept the car driving ($before m, then $latched m)"
grep -qE '^error:' "$out/menu.log" "$out/match.log" && fail "the runs logged no errors" || pass "the runs logged no errors"
echo "access e2e: screenshots in $out"
finish
