#!/usr/bin/env bash
# Seeking a replay in the window: the picture 8 s into a match is the same whether the viewer played
# there, jumped forward there (--at), or came back there from later (Left, from a snapshot or from the
# start); Home, Right, the pad's shoulder buttons and a click on the banner's bar each land where they say.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app=(dotnet "app/bin/$config/net10.0/Dentwork.dll")
win=(xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}")
check=(dotnet "tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll")
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "replay-seek e2e: pass $1"; }
fail() { echo "replay-seek e2e: FAIL $1" >&2; fails=$((fails + 1)); }

# a 20 s match recorded headless: the replay the viewer seeks in
"${app[@]}" --headless --scene Concrete --cars 4 --seed 8 --autopilot --frames 1200 --data-dir "$out/w" >/dev/null
replay="$(ls "$out/w/replays/"*.replay 2>/dev/null | head -n 1)"
[ -n "$replay" ] || { fail "no replay recorded"; exit 1; }

# played to 8 s and paused there (the viewer steps 1/60 s a picture, so its 8 s is the replay's)
printf '8.0 key tap Space\n9.0 screenshot %s\n9.1 quit\n' "$out/play.png" >"$out/play.txt"
"${win[@]}" --replay "$replay" --input "$out/play.txt" --data-dir "$out/w" >"$out/play.log" 2>&1
# jumped straight to 8 s
printf '0 key tap Space\n1.5 screenshot %s\n1.6 quit\n' "$out/fwd.png" >"$out/fwd.txt"
"${win[@]}" --replay "$replay" --at 8 --input "$out/fwd.txt" --data-dir "$out/w" >"$out/fwd.log" 2>&1
# from 13 s back by 5, then every other seek key: Home, the pad's right shoulder (+5), Right (+5), the
# pad's left shoulder (-5), and a click 40 % along the bar (8 s of 20)
cat >"$out/keys.txt" <<KEYS
0 key tap Space
0.3 key tap LeftArrow
2.0 screenshot $out/back.png
2.2 key tap Home
2.6 pad tap RightShoulder
3.0 key tap RightArrow
3.4 pad tap LeftShoulder
3.8 pointer click 571 143
5.0 screenshot $out/bar.png
5.1 quit
KEYS
"${win[@]}" --replay "$replay" --at 13 --input "$out/keys.txt" --data-dir "$out/w" >"$out/keys.log" 2>&1

field() { grep '^summary:' "$1" | sed -E 's/.*(field=[^ ]*).*(frames=[^ ]*).*/\1 \2/'; }
[ -n "$(field "$out/play.log")" ] && [ "$(field "$out/play.log")" = "$(field "$out/fwd.log")" ] \
  && pass "a jump forward stops on the match played to 8 s: $(field "$out/fwd.log")" \
  || fail "played \"$(field "$out/play.log")\", jumped \"$(field "$out/fwd.log")\""
same="$("${check[@]}" "$out/play.png" diff "$out/fwd.png" 0 0 1280 720)"
# the same match, drawn: only smoke, whose puffs drift as they are drawn, may sit a few pixels off
awk '{ exit !($11 <= 0.002 && $7 <= 0.1) }' <<<"$same" && pass "a jump forward shows the same picture ($same)" || fail "the jump forward's picture differs ($same)"
# the seek back runs on another engine; its coarse copies of bent meshes are made afresh, so allow a
# few far pixels
back="$("${check[@]}" "$out/play.png" diff "$out/back.png" 0 0 1280 720)"
awk '{ exit !($11 <= 0.02 && $7 <= 0.5) }' <<<"$back" && pass "a seek back shows the same picture ($back)" || fail "the seek back's picture differs ($back)"
seeks="$(grep -o 'replay: at [0-9.]* s, [^,]*' "$out/keys.log" | sed 's/replay: at //' | tr '\n' ';')"
want='13.00 s;8.00 s;0.00 s;5.00 s;10.00 s;5.00 s;'
got="$(sed -E 's/, [^;]*//g' <<<"$seeks")"
if [ "${got%;*}" = "${want%;*;}" ] || [[ "$got" == "$want"* ]]; then pass "the seek keys went to 13, 8, 0, 5, 10 and 5 s ($seeks)"; else fail "the seek keys went to \"$seeks\", wanted \"$want...\""; fi
bar="$(grep -o 'replay: at [0-9.]* s' "$out/keys.log" | tail -n 1 | sed 's/[^0-9.]//g')"
awk -v t="${bar:-0}" 'BEGIN { exit !(t >= 7.6 && t <= 8.4) }' && pass "a click on the bar seeks to ${bar} s" || fail "a click 40 % along the bar went to ${bar:-nowhere}"
grep -q 'from a snapshot\|from the start' "$out/keys.log" && pass "seeks back used $(grep -o 'from a snapshot[^,]*\|from the start' "$out/keys.log" | sort | uniq -c | tr -s ' \n' ' ')" || fail "no seek went back"
"${check[@]}" "$out/bar.png" 300 139 680 8 near ffc428 | awk '{ exit !($NF > 0.05) }' && pass "the banner's bar shows" || fail "no seek bar in the banner"
# C puts the chase camera on the next car: the same moment with and without it
printf '0.1 key tap Space\n1.0 screenshot %s\n1.1 quit\n' "$out/own.png" >"$out/own.txt"
printf '0 key tap C\n0.1 key tap Space\n1.0 screenshot %s\n1.1 quit\n' "$out/next.png" >"$out/next.txt"
"${win[@]}" --replay "$replay" --at 8 --input "$out/own.txt" --data-dir "$out/w" >"$out/own.log" 2>&1
"${win[@]}" --replay "$replay" --at 8 --input "$out/next.txt" --data-dir "$out/w" >"$out/next.log" 2>&1
other="$("${check[@]}" "$out/own.png" diff "$out/next.png" 0 160 1280 400)"
awk '{ exit !($11 >= 0.3) }' <<<"$other" && pass "C followed another car ($other)" || fail "C left the camera where it was ($other)"
# the damage outline reads the car followed (the one C went to is struck in the front), not the player's
outline="$("${check[@]}" "$out/own.png" diff "$out/next.png" 40 35 110 170)"
awk '{ exit !($11 >= 0.05) }' <<<"$outline" && pass "the damage outline followed the car ($outline)" || fail "the damage outline stayed the player's ($outline)"
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
