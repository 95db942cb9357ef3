#!/usr/bin/env bash
# Steering in the real window, in each control kind (WHEEL, the default, BUTTON and TILT): full throttle,
# then a turn each way with the keys, with the pad's left stick and with the mouse on the on-screen
# control (the wheel dragged round, the arrow buttons held, or a tilt sensor for the tilt kind). Each turn
# is bracketed by "report" lines, so one run tells the car's heading before and after every turn: a turn
# to the right must turn the car right (its heading grows), a turn to the left must turn it left. The
# course of the first ring level is open ground, so nothing but the player's hands turns the car. Last, a
# new player's way in (consent, PLAY, FREE MODE) to the first derby, where D must turn the car right.
set -uo pipefail
name=steering
source "$(dirname "$0")/lib/common.sh"
out="${STEERING_OUT:-$(mktemp -d)}"
[ -n "${STEERING_OUT:-}" ] || trap 'rm -rf "$out"' EXIT
mkdir -p "$out"

# one turn: "report before-NAME", the steering for 0.6 s, "report NAME", then 0.4 s straight on; a
# line "@0.1 ..." of the steering happens that long after the turn starts
at() { # time lines
  awk -v t="$1" '/^@/ { d = substr($1, 2); $1 = ""; printf "%.2f%s\n", t + d, $0; next } { printf "%.2f %s\n", t, $0 }' <<<"$2"
}
turn() { # start name begin-lines end-lines
  local t=$1 name=$2
  echo "$t report before-$name"
  at "$t" "$3"
  local e; e=$(awk -v t="$t" 'BEGIN { printf "%.2f", t + 0.6 }')
  at "$e" "$4"
  echo "$e report $name"
}

mouse_turn() { # kind way(1|-1) -> begin and end lines, separated by a line "--"
  local kind=$1 way=$2
  case $kind in
    Wheel)
      # take the wheel at its top and turn it a quarter round
      printf 'pointer move @SteeringWheel 0 -100\npointer down\n@0.1 pointer move @SteeringWheel %d -70\n@0.2 pointer move @SteeringWheel %d 0\n--\npointer up\n' \
        $((70 * way)) $((100 * way)) ;;
    Button)
      local at; [ "$way" -gt 0 ] && at=SteerRight || at=SteerLeft
      printf 'pointer down @%s\n--\npointer up\n' "$at" ;;
    Tilt)
      # a device with a tilt sensor, leaned a third of the way over
      printf 'tilt %s 0 -0.94\n--\ntilt off\n' "$(awk -v w="$way" 'BEGIN { print 0.34 * w }')" ;;
  esac
}

script_for() { # kind
  local kind=$1
  echo "# $kind: full throttle from the end of the countdown"
  echo "4.5 key down W"
  turn 5.5 keys-right "key down D" "key up D"
  turn 6.5 keys-left "key down LeftArrow" "key up LeftArrow"
  turn 7.5 stick-right "axis LeftX 0.9" "axis LeftX 0"
  turn 8.5 stick-left "axis LeftX -0.9" "axis LeftX 0"
  local r l
  r="$(mouse_turn "$kind" 1)" l="$(mouse_turn "$kind" -1)"
  turn 9.5 mouse-right "$(sed '/^--$/,$d' <<<"$r")" "$(sed '1,/^--$/d' <<<"$r")"
  echo "9.8 screenshot $out/$kind-turning.png"
  turn 10.5 mouse-left "$(sed '/^--$/,$d' <<<"$l")" "$(sed '1,/^--$/d' <<<"$l")"
  echo "11.2 quit"
}

run() { # kind
  local kind=$1 data="$out/data-$1"
  mkdir -p "$data"
  python3 tests/e2e/store.py "$data/prefs.dat" set GameMode=string:"$kind"
  script_for "$kind" >"$out/$kind.txt"
  window "$out/$kind.log" --scene "Level 1" --seed 3 --data-dir "$data" --input "$out/$kind.txt"
}

# and as a new player gets there: a fresh data folder, the consent, PLAY, FREE MODE, the first arena
# under the default wheel controls, full throttle, then D
cat >"$out/newcomer.txt" <<SCRIPT
0 wait widget Accept within 20
0.3 pointer click @Accept
1 wait scene Main Menu within 30
2 pointer click @Later
2.5 pointer click @Play
3.3 pointer click @Free_Mode
4 wait scene The Pit within 30
8.0 key down W
9.0 report before-newcomer-right
9.0 key down D
9.8 key up D
9.8 report newcomer-right
9.9 quit
SCRIPT
window "$out/newcomer.log" --data-dir "$out/data-newcomer" --seed 3 --input "$out/newcomer.txt" &
newcomer=$!

kinds=(Wheel Button Tilt)
pids=()
for kind in "${kinds[@]}"; do
  run "$kind" &
  pids+=($!)
done
for i in "${!kinds[@]}"; do
  wait "${pids[$i]}" || { fail "${kinds[$i]}: the app exited with an error"; grep -v '^ALSA' "$out/${kinds[$i]}.log" | tail -n 20 >&2; }
done

turned_at() { # log label
  sed -n "s/^report $2: .* turned=\(-\{0,1\}[0-9]*\).*/\1/p" "$1" | tail -n 1
}
for kind in "${kinds[@]}"; do
  log="$out/$kind.log"
  for hands in keys stick mouse; do
    for way in right left; do
      a="$(turned_at "$log" "before-$hands-$way")" b="$(turned_at "$log" "$hands-$way")"
      if [ -z "$a" ] || [ -z "$b" ]; then
        fail "$kind, $hands $way: no heading reported"
        continue
      fi
      d=$((b - a))
      # a right turn makes the heading grow; 10 degrees in 0.6 s at speed is a turn no drift gives
      if { [ "$way" = right ] && [ "$d" -ge 10 ]; } || { [ "$way" = left ] && [ "$d" -le -10 ]; }; then
        pass "$kind, $hands $way: the car turned $d degrees"
      else
        fail "$kind, $hands $way: the car turned $d degrees"
      fi
    done
  done
  shot="$out/$kind-turning.png"
  if [ -s "$shot" ]; then
    # the 3D view behind the HUD is drawn (the course and the sky vary across the middle)
    spread="$(dotnet "$check_tool" "$shot" 300 150 680 350 | sed -n 's/.* spread \([0-9.]*\).*/\1/p')"
    awk -v s="$spread" 'BEGIN { exit !(s >= 8) }' && pass "$kind: the view is drawn while turning (spread $spread)" || fail "$kind: the view is flat while turning (spread ${spread:-none})"
  else
    fail "$kind: no screenshot while turning"
  fi
done

wait "$newcomer" || fail "the newcomer's run exited with an error"
a="$(turned_at "$out/newcomer.log" before-newcomer-right)" b="$(turned_at "$out/newcomer.log" newcomer-right)"
if [ -n "$a" ] && [ -n "$b" ] && [ $((b - a)) -ge 10 ]; then
  pass "a new player's first derby (PLAY, FREE MODE): D turned the car $((b - a)) degrees right"
else
  fail "a new player's first derby: D turned the car ${a:+$((b - a))} degrees ($(grep -c 'wait' "$out/newcomer.log") waits logged)"
fi
finish
