#!/usr/bin/env bash
# Recording and replaying headless: a 60 s autopilot match recorded with --record and played again with
# --input ends with the same summary, and so does a run driven by a script of a player's keys.
set -uo pipefail
cd "$(dirname "$0")/../.."
app=(dotnet "app/bin/${CONFIG:-Release}/net10.0/Dentwork.dll" --headless)
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
summary() { grep '^summary:' | tail -n 1; }
compare() {
  if [ -n "$2" ] && [ "$2" = "$3" ]; then
    echo "replay e2e: pass $1: $2"
  else
    echo "replay e2e: FAIL $1: first \"$2\", replayed \"$3\"" >&2
    fails=$((fails + 1))
  fi
}

# a minute of a six-car autopilot match: nobody presses anything, the recording is only its header
auto=(--scene Concrete --cars 5 --seed 5 --autopilot --frames 3600)
first="$("${app[@]}" "${auto[@]}" --data-dir "$out/a1" --record "$out/auto.txt" | summary)"
again="$("${app[@]}" "${auto[@]}" --data-dir "$out/a2" --input "$out/auto.txt" | summary)"
compare "a 60 s autopilot match replays the same" "$first" "$again"

# a player's half minute: throttle, steering both ways, a handbrake turn, boost and a repair
cat >"$out/human.txt" <<'SCRIPT'
4.5  key down W
6.0  key down A
7.2  key up A
8.0  key down Space
8.4  key up Space
9.0  key down D
10.5 key up D
11.0 key down LeftShift
13.0 key up LeftShift
14.0 key up W
14.5 key down S
16.0 key up S
16.5 key tap R
17.0 key down W
20.0 pointer drag 600 300 900 320 0.4
24.0 key up W
SCRIPT
human=(--scene Concrete --cars 3 --seed 9 --frames 1800)
first="$("${app[@]}" "${human[@]}" --data-dir "$out/h1" --input "$out/human.txt" --record "$out/human-rec.txt" | summary)"
again="$("${app[@]}" "${human[@]}" --data-dir "$out/h2" --input "$out/human-rec.txt" | summary)"
compare "a scripted player's run replays the same from its recording" "$first" "$again"
lines="$(grep -vc '^#' "$out/human-rec.txt")"
# one line a change: a few dozen, never one a frame
if [ "$lines" -ge 10 ] && [ "$lines" -le 200 ]; then echo "replay e2e: pass the recording has $lines lines for 1800 frames"; else echo "replay e2e: FAIL the recording has $lines lines" >&2; fails=$((fails + 1)); fi
# every match keeps its replay: a match in the window at its real, uneven frame rate replays headless
# and in the window to the same match, and a replay of another simulation is refused
win=(xvfb-run -a -s "-screen 0 1280x720x24" dotnet "app/bin/${CONFIG:-Release}/net10.0/Dentwork.dll")
played="$("${win[@]}" --scene Concrete --cars 4 --seed 8 --autopilot --frames 600 --data-dir "$out/w" 2>/dev/null | summary)"
saved="$(ls "$out/w/replays/"*.replay 2>/dev/null | head -n 1)"
if [ -z "$saved" ]; then
  echo "replay e2e: FAIL the window's match kept no replay" >&2
  fails=$((fails + 1))
else
  echo "replay e2e: pass the match kept $(basename "$saved") ($(wc -c <"$saved") bytes, $(grep -vc '^#' "$saved") lines)"
  field() { sed -E 's/.*(driven=[^ ]*).*(player=[^ ]*).*(field=[^ ]*).*/\1 \2 \3/' <<<"$1"; }
  # a replay runs as long as its match did: no --frames needed
  headless="$("${app[@]}" --replay "$saved" --data-dir "$out/w" | summary)"
  compare "the window's match replays headless" "$(field "$played")" "$(field "$headless")"
  shown="$("${win[@]}" --replay "$saved" --screenshot "$out/replay.png" --data-dir "$out/w" 2>/dev/null | summary)"
  compare "the window's match replays in the window" "$(field "$played")" "$(field "$shown")"
  banner="$(dotnet "tests/shotcheck/bin/${CONFIG:-Release}/net10.0/Dentwork.ShotCheck.dll" "$out/replay.png" 300 94 180 18 near ffc428)"
  if awk -v n="$(sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$banner")" 'BEGIN { exit !(n >= 0.03) }'; then
    echo "replay e2e: pass the replay banner shows"
  else
    echo "replay e2e: FAIL no replay banner ($banner)" >&2
    fails=$((fails + 1))
  fi
  # the viewer's own keys, scripted: the director, the free camera flying up and back, the display
  # hidden, a photo, a pause
  cat >"$out/viewer.txt" <<VIEW
0.5 key tap V
3.5 key tap F
3.6 key down E
3.6 key down S
4.4 key up E
4.4 key up S
4.6 key tap H
4.8 key tap K
5.0 screenshot $out/free.png
5.2 key tap Space
6.0 quit
VIEW
  viewed="$("${win[@]}" --replay "$saved" --input "$out/viewer.txt" --data-dir "$out/w" 2>/dev/null | summary)"
  t="$(sed -n 's/.* time=\([0-9.]*\).*/\1/p' <<<"$viewed")"
  # the match lasted as long as its 600 frames took on this machine: the replay stops at the pause, or at
  # the match's own end when that comes first
  length="$(sed -n 's/.* time=\([0-9.]*\).*/\1/p' <<<"$played")"
  want="$(awk -v l="${length:-0}" 'BEGIN { print (l < 5.2 ? l : 5.2) }')"
  if awk -v t="${t:-0}" -v w="$want" 'BEGIN { exit !(t >= w - 0.4 && t <= w + 0.2) }'; then echo "replay e2e: pass the viewer stopped the replay at ${t} s (pause at 5.2 s, the match ${length} s long)"; else echo "replay e2e: FAIL the replay ran ${t:-no} s for a pause at 5.2 s in a match of ${length:-unknown} s" >&2; fails=$((fails + 1)); fi
  photo="$(ls "$out/w/screenshots/"photo_*.png 2>/dev/null | head -n 1)"
  [ -s "$photo" ] && echo "replay e2e: pass photo mode saved $(basename "$photo")" || { echo "replay e2e: FAIL no photo in screenshots/" >&2; fails=$((fails + 1)); }
  # flown up and back with the display hidden: the bottom right (where the pedals are) shows the floor
  pedals="$(dotnet "tests/shotcheck/bin/${CONFIG:-Release}/net10.0/Dentwork.ShotCheck.dll" "$out/free.png" 1060 590 190 100)"
  banner="$(dotnet "tests/shotcheck/bin/${CONFIG:-Release}/net10.0/Dentwork.ShotCheck.dll" "$out/free.png" 300 94 180 18 near ffc428)"
  if awk -v n="$(sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$banner")" 'BEGIN { exit !(n >= 0.03) }' && awk '{ exit !(($7 + $8 + $9) / 3 > 120) }' <<<"$pedals"; then
    echo "replay e2e: pass the free camera's picture has the banner and no driving display"
  else
    echo "replay e2e: FAIL the free camera's picture ($banner / $pedals)" >&2
    fails=$((fails + 1))
  fi
  if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$photo" "$KEEP_SHOTS"/ 2>/dev/null; fi
  sed -i 's/^#! sim .*/#! sim 0000000000000000/' "$saved"
  if err="$("${app[@]}" --replay "$saved" --frames 10 --data-dir "$out/w" 2>&1)"; then
    echo "replay e2e: FAIL a replay of another simulation was played" >&2
    fails=$((fails + 1))
  elif grep -q "simulation differs" <<<"$err"; then
    echo "replay e2e: pass a replay of another simulation is refused"
  else
    echo "replay e2e: FAIL the refusal does not say why: $err" >&2
    fails=$((fails + 1))
  fi
fi
[ "$fails" -eq 0 ]
