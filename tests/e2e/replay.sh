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
[ "$fails" -eq 0 ]
