# Split screen in the real window: a two-player match (side by side) and a four-player match (quarters)
# in Concrete, started with --players, each player's device scripted apart: player 1 W A S D, player 2
# the arrows, players 3 and 4 pads 1 and 2 ("axis" alone is pad 1, "axis 2" pad 2). Once the countdown
# is over player 1 alone holds throttle and steers right for a second: car 1 must drive off and turn
# right while every other car stands where it is. Then the others drive at once, players 2 and 3 steering
# left and player 4 right (pads 1 and 2 opposite ways): each car must turn the way its own player steers
# (crossed controls would cancel or turn it the other way). The turns come before the computer car reaches anyone. A
# screenshot in each match must show a scene and that player's own display (the damage outline, white
# while intact) in every view.
set -uo pipefail
name=splitscreen
source "$(dirname "$0")/lib/common.sh"
out="${SPLIT_OUT:-$(mktemp -d)}"
[ -n "${SPLIT_OUT:-}" ] || trap 'rm -rf "$out"' EXIT
mkdir -p "$out"
shot() { dotnet "$check_tool" "$@"; }

match() { # players
  local n=$1 data="$out/data-$1"
  mkdir -p "$data"
  # the garage holds four cars, so each player starts in a car of their own
  python3 tests/e2e/store.py "$data/prefs.dat" set Car1=int:1 Car2=int:1 Car3=int:1 >/dev/null
  {
    echo "0 wait scene Concrete within 60"
    echo "4.6 report before-p1"
    echo "4.6 key down W"
    echo "4.6 key down D"
    echo "5.3 screenshot $out/split$n-turning.png"
    echo "5.6 report p1"
    echo "5.6 key up W"
    echo "5.6 key up D"
    echo "5.6 key down S"
    echo "5.6 report before-others"
    echo "5.6 key down UpArrow"
    echo "5.6 key down LeftArrow"
    if [ "$n" -ge 4 ]; then
      echo "5.6 axis RightTrigger 1"
      echo "5.6 axis LeftX -0.9"
      echo "5.6 axis 2 RightTrigger 1"
      echo "5.6 axis 2 LeftX 0.9"
    fi
    echo "6.6 report others"
    echo "6.7 quit"
  } >"$out/split$n.txt"
  window "$out/split$n.log" --scene Concrete --players "$n" --cars 1 --seed 3 --data-dir "$data" --input "$out/split$n.txt"
}

match 2 &
two=$!
match 4 &
four=$!
wait "$two" || { fail "two players: the app exited with an error"; grep -v '^ALSA' "$out/split2.log" | tail -n 20 >&2; }
wait "$four" || { fail "four players: the app exited with an error"; grep -v '^ALSA' "$out/split4.log" | tail -n 20 >&2; }

value() { # log label key
  sed -n "s/^report $2: .* $3=\(-\{0,1\}[0-9.]*\).*/\1/p" "$1" | tail -n 1
}
drove() { # log player before-label after-label -> "METRES DEGREES"
  local d0 d1 t0 t1
  d0="$(value "$1" "$3" "p$2driven")" d1="$(value "$1" "$4" "p$2driven")"
  t0="$(value "$1" "$3" "p$2turned")" t1="$(value "$1" "$4" "p$2turned")"
  [ -n "$d0" ] && [ -n "$d1" ] && [ -n "$t0" ] && [ -n "$t1" ] && awk -v a="$d0" -v b="$d1" -v c="$t0" -v d="$t1" 'BEGIN { printf "%.2f %d\n", b - a, d - c }'
}
check_turn() { # players log player way(1 right, -1 left) before after
  local n=$1 log=$2 p=$3 way=$4 m deg side
  [ "$way" -gt 0 ] && side=right || side=left
  read -r m deg < <(drove "$log" "$p" "$5" "$6") || { fail "$n players: player $p's drive was not reported"; return; }
  if awk -v m="$m" -v d="$deg" -v w="$way" 'BEGIN { exit !(m > 1.0 && d * w > 5) }'; then
    pass "$n players: player $p's own controls drove car $p off and turned it $side ($m m, $deg degrees)"
  else
    fail "$n players: player $p's controls must drive car $p off and turn it $side ($m m, $deg degrees)"
  fi
}
for n in 2 4; do
  log="$out/split$n.log"
  check_turn "$n" "$log" 1 1 before-p1 p1
  # in player 1's turn nobody else has touched anything: every other car stands
  for p in $(seq 2 "$n"); do
    read -r m _ < <(drove "$log" "$p" before-p1 p1) || m=""
    if [ -n "$m" ] && awk -v m="$m" 'BEGIN { exit !(m < 0.3) }'; then
      pass "$n players: player 1's W and D left car $p where it stood ($m m)"
    else
      fail "$n players: car $p must stand while player 1 drives (${m:-no report} m)"
    fi
  done
  check_turn "$n" "$log" 2 -1 before-others others
  if [ "$n" -ge 4 ]; then
    check_turn "$n" "$log" 3 -1 before-others others
    check_turn "$n" "$log" 4 1 before-others others
  fi
  grep -q "summary: .*player$n=" "$log" && pass "$n players: the summary lists every player's place" || fail "$n players: no places in the summary"
done

# each view: a scene (not a flat fill) and that player's own damage outline, white while intact, in its
# top left corner at the view's scale (the display is laid out on 640 x 400 in each view)
views() { # players -> "x y w h" per view at 1280 x 720
  case $1 in
    2) echo "0 0 640 720"; echo "640 0 640 720" ;;
    *) echo "0 0 640 360"; echo "640 0 640 360"; echo "0 360 640 360"; echo "640 360 640 360" ;;
  esac
}
for n in 2 4; do
  png="$out/split$n-turning.png"
  [ -f "$png" ] || { fail "$n players: no screenshot"; continue; }
  v=0
  while read -r x y w h; do
    v=$((v + 1))
    s="$(awk -v w="$w" -v h="$h" 'BEGIN { a = w / 640; b = h / 400; print (a < b ? a : b) }')"
    read -r ox oy ow oh < <(awk -v x="$x" -v y="$y" -v s="$s" 'BEGIN { printf "%d %d %d %d\n", x + 40 * s, y + 35 * s, 100 * s, 150 * s }')
    scene="$(shot "$png" "$x" $((y + h / 3)) "$w" $((h / 2)))"
    outline="$(shot "$png" "$ox" "$oy" "$ow" "$oh" near ffffff)"
    spread="$(sed -n 's/.* spread \([0-9.]*\).*/\1/p' <<<"$scene")"
    white="$(sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$outline")"
    if awk -v s="$spread" 'BEGIN { exit !(s > 20) }'; then
      pass "$n players: view $v shows a scene (grey spread $spread)"
    else
      fail "$n players: view $v must show a scene, not a flat fill (spread $spread)"
    fi
    if awk -v f="$white" 'BEGIN { exit !(f > 0.25) }'; then
      pass "$n players: view $v has its own damage outline ($white white)"
    else
      fail "$n players: view $v must show its player's damage outline (white share $white)"
    fi
  done < <(views "$n")
done

# the two-player match's replay in the window: N shows player 1's view alone, N again player 2's; the
# seam down the middle of the two views is gone while one view fills the window
replay="$(ls "$out/data-2/replays/"*.replay 2>/dev/null | head -n 1)"
if [ -n "$replay" ]; then
  printf '1.0 screenshot %s\n1.2 key tap N\n1.6 screenshot %s\n1.8 key tap N\n2.2 screenshot %s\n2.3 quit\n' \
    "$out/replay-all.png" "$out/replay-p1.png" "$out/replay-p2.png" >"$out/replay.txt"
  window "$out/replay.log" --replay "$replay" --input "$out/replay.txt" --data-dir "$out/data-2" || fail "the split match's replay did not play"
  seam() { shot "$1" 636 100 8 500 | sed -n 's/.* edges \([0-9.]*\).*/\1/p'; }
  all="$(seam "$out/replay-all.png")" p1="$(seam "$out/replay-p1.png")" p2="$(seam "$out/replay-p2.png")"
  apart="$(shot "$out/replay-p1.png" diff "$out/replay-p2.png" 0 160 1280 400 | awk '{ print $7 }')"
  awk -v a="$all" -v b="$p1" -v c="$p2" -v d="$apart" 'BEGIN { exit !(a >= 10 && b < 6 && c < 6 && d >= 10) }' \
    && pass "the replay's N shows one player's view, then the other's (seam edges $all, then $p1 and $p2; views apart $apart)" \
    || fail "the replay's N did not show each player's view alone (seam edges $all, $p1, $p2; views apart $apart)"
else
  fail "the two-player match kept no replay"
fi
finish
