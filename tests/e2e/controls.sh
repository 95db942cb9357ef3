#!/usr/bin/env bash
# The driving controls of the README's table that the other scripts do not press in the window, each for
# the effect a player would see, on the first ring level's open road (no rival to bump the car):
#  - the pad: the right trigger drives, the left one brakes and backs up, X boosts (a standing start goes
#    further than without), Y repairs and LB flips (each counted in the store), Back puts the car back
#    at its start, RB steps the camera view;
#  - the keyboard: R and F (counted as well), C, Space as the handbrake (the car comes to a stand);
#  - the mouse: a drag with the right button swings the view round, and let go it comes back;
#  - F11: borderless full screen on a larger screen, and back.
# "report" lines give the car's place at each step.
set -uo pipefail
name=controls
source "$(dirname "$0")/lib/common.sh"
out="${KEEP:-$(mktemp -d)}"; mkdir -p "$out"
[ -n "${KEEP:-}" ] || trap 'rm -rf "$out"' EXIT

cat >"$out/drive.txt" <<SCRIPT
4.5 axis RightTrigger 1
6.0 report trigger
6.0 axis RightTrigger 0
6.0 axis LeftTrigger 1
7.5 report braking
9.0 report reversing
9.0 axis LeftTrigger 0
9.5 pad tap North
10.0 pad tap LeftShoulder
10.5 key tap R
11.0 key tap F
11.5 pad tap RightShoulder
11.8 key tap C
12.0 key tap C
12.2 axis RightTrigger 1
15.0 report before-back
15.0 axis RightTrigger 0
15.1 pad tap Back
15.6 report after-back
16.0 report boost-start
16.0 axis RightTrigger 1
16.0 pad down West
17.5 report boost-end
17.5 pad up West
17.5 axis RightTrigger 0
17.6 key down Space
21.5 report handbrake-a
22.0 report handbrake-b
22.0 pointer move 640 300
22.0 screenshot $out/look-0.png
22.1 button down right
22.2 pointer move 700 300
22.3 pointer move 780 300
22.4 pointer move 860 300
22.5 pointer move 940 300
22.6 screenshot $out/look-1.png
22.7 button up right
25.5 screenshot $out/look-2.png
25.6 key tap F11
26.2 screenshot $out/full.png
26.4 key tap F11
27.0 screenshot $out/windowed.png
27.1 quit
SCRIPT
WINDOW_SIZE=1920x1080 window "$out/run.log" --scene "Level 1" --seed 3 --data-dir "$out/data" --input "$out/drive.txt" \
  || { fail "the run exited with an error"; grep -v '^ALSA' "$out/run.log" | tail -n 20 >&2; }

# a report's field: report LABEL KEY -> value
field() { sed -n "s/^report $1: .* $2=\([^ ]*\).*/\1/p" "$out/run.log" | tail -n 1; }
z() { field "$1" player | cut -d, -f3; }
x() { field "$1" player | cut -d, -f1; }
holds() { awk "BEGIN { exit !($1) }"; }
dist() { awk -v a="$(x "$1")" -v b="$(z "$1")" -v c="$(x "$2")" -v d="$(z "$2")" 'BEGIN { printf "%.1f", sqrt((a - c) ^ 2 + (b - d) ^ 2) }'; }

# the course runs along +z from the start
t="$(z trigger)"; b="$(z braking)"; r="$(z reversing)"
# 1.5 s from a standstill: the free car covers some 7.5 m, well over its own length
holds "$t > 6" && pass "the pad's right trigger drove the car ($t m up the road)" || fail "the right trigger drove the car only to z=$t"
holds "$r < $b - 1" && pass "the left trigger braked and backed the car up (z $b then $r)" || fail "the left trigger did not back the car up (z $t, $b, $r)"

store="$(python3 tests/e2e/readstore.py "$out/data/prefs.dat")"
repaired="$(sed -n 's/^CarRepaired=//p' <<<"$store")"
holds "${repaired:-0} == 4" && pass "Y, LB, R and F each repaired or flipped the car (CarRepaired $repaired)" || fail "CarRepaired is ${repaired:-none}, not 4 (Y, LB, R, F)"

views="$(grep -o 'camera: [a-z]* view' "$out/run.log" | tr '\n' ',')"
[ "$views" = "camera: far view,camera: bonnet view,camera: near view," ] && pass "RB, C and C stepped the views far, bonnet, near" || fail "the camera views went: $views"

before="$(z before-back)"; after="$(z after-back)"; start="$(z trigger)"
holds "$after < 3 && $before > 8" && pass "the pad's Back put the car at its start (z $before to $after)" || fail "Back: z $before to $after"

boosted="$(dist boost-start boost-end)"
# from a standstill the trigger alone took the car $t m in 1.5 s; the boost must take it further
holds "$boosted > $t * 1.15" && pass "X boosted the standing start: $boosted m against $t m without" || fail "X: $boosted m, without the boost $t m"

still="$(dist handbrake-a handbrake-b)"
holds "$still < 0.3" && pass "Space held the car at a stand ($still m in half a second)" || fail "the handbrake let the car roll $still m in half a second"

# the car stands (handbrake); a drag on the open road swings the view: much of the picture changes;
# let go, the view comes back behind the car
swung="$(dotnet "$check_tool" "$out/look-0.png" diff "$out/look-1.png" 200 150 880 400 | sed -n 's/.* changed \([0-9.]*\).*/\1/p')"
back="$(dotnet "$check_tool" "$out/look-0.png" diff "$out/look-2.png" 200 150 880 400 | sed -n 's/.* changed \([0-9.]*\).*/\1/p')"
holds "${swung:-0} > 0.3 && ${back:-1} < ${swung:-0} / 2" && pass "a right-button drag swung the view (changed $swung) and it came back behind the car (changed $back)" \
  || fail "the look-around: the drag changed ${swung:-?} of the view, after letting go ${back:-?}"

# F11: the picture takes the whole 1920 x 1080 screen, and again F11 gives the window back
full="$(grep -o "full.png ([0-9]* x [0-9]*)" "$out/run.log")"; windowed="$(grep -o "windowed.png ([0-9]* x [0-9]*)" "$out/run.log")"
[[ "$full" == *"(1920 x 1080)" && "$windowed" == *"(1280 x 720)" ]] && pass "F11 went to full screen and back ($full, $windowed)" || fail "F11: $full, then $windowed"
finish
