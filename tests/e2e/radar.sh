#!/usr/bin/env bash
# The radar and the stuck hint in the real window under a virtual X server. At 800 x 600 and 1920 x 1080,
# during the countdown of a three-rival match in Concrete, the radar (top right) must show three red
# blips apart. At 1280 x 720 a one-rival match is driven nose first into the far wall with W held: the
# rival's blip shows while driving, the hint "S to reverse" must come once the car has stood at full
# throttle for two seconds, and every screenshot must agree with the times the game logged for the hint
# coming and going; S then backs the car out and the hint goes. A replay's viewer frees the camera (F)
# while paused: the radar goes, and comes back with the chase.
set -uo pipefail
name=radar
source "$(dirname "$0")/lib/common.sh"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
shot() { dotnet "$check_tool" "$@"; }

# the colours the radar draws with: a rival's blip, and the hint's words
red=f2291f
accent=fab81f

run() { # name width height script args...
  local name="$1" w="$2" h="$3" script="$4"
  shift 4
  local try
  for try in 1 2; do
    # xvfb-run -a can lose the race for a display number: one more try tells the machine from the game
    if xvfb-run -a -s "-screen 0 ${w}x${h}x24" dotnet "$app" --width "$w" --height "$h" --data-dir "$out/data-$name" \
      --input "$script" "$@" >"$out/$name.log" 2>&1; then
      return 0
    fi
    sleep 1
  done
  grep -v '^ALSA' "$out/$name.log" >&2
  fail "the $name run exited with an error"
  return 1
}

# the radar's disc is 176 reference pixels wide, 20 from the right and 152 from the top, scaled as the
# canvas scales (the smaller of width / 1280 and height / 720); its face, 8 inside the pale rim, holds
# every blip, even those of cars out of range
face() { # width height -> x y size
  awk -v w="$1" -v h="$2" 'BEGIN { s = w / 1280; if (h / 720 < s) s = h / 720; printf "%d %d %d", w - 188 * s, 160 * s, 160 * s + 1 }'
}
blobs() { sed -n 's/.* count \([0-9]*\).*/\1/p' <<<"$1"; }

# ---- the stuck drive: nose into the far wall, W held, then S ----
{
  echo "4.5 key down W"
  echo "7.5 screenshot $out/stuck-7.5.png"
  for t in $(seq 11 0.5 18.5); do echo "$t screenshot $out/stuck-$t.png"; done
  echo "18.6 key up W"
  echo "18.7 key down S"
  echo "21.0 screenshot $out/stuck-21.0.png"
  echo "21.1 quit"
} >"$out/stuck.txt"
# the long drive runs beside the short countdown runs: the script waits for it below
run stuck 1280 720 "$out/stuck.txt" --scene Concrete --cars 1 --seed 5 &
stuck_pid=$!

# ---- a replay: the radar on the chase camera, off with the free camera (F), even paused, and back ----
replay_run() {
  dotnet "$app" --headless --scene Concrete --cars 3 --seed 8 --autopilot --frames 480 --data-dir "$out/data-replay" >/dev/null 2>&1
  local saved
  saved="$(ls "$out/data-replay/replays/"*.replay 2>/dev/null | head -n 1)"
  [ -n "$saved" ] || return 1
  cat >"$out/replay.txt" <<SCRIPT
0 key tap Space
0.5 screenshot $out/replay-chase.png
0.7 key tap F
1.2 screenshot $out/replay-free.png
1.4 key tap F
1.9 screenshot $out/replay-back.png
2.0 quit
SCRIPT
  run replay 1280 720 "$out/replay.txt" --replay "$saved" --at 6
}
replay_run &
replay_pid=$!

# ---- three rivals on the radar during the countdown ----
cat >"$out/count.txt" <<SCRIPT
2.5 screenshot $out/count.png
2.6 quit
SCRIPT
for size in 800x600 1920x1080; do
  w="${size%x*}"
  h="${size#*x}"
  run "count-$size" "$w" "$h" "$out/count.txt" --scene Concrete --cars 3 --seed 3 || continue
  mv "$out/count.png" "$out/count-$size.png"
  read -r x y s <<<"$(face "$w" "$h")"
  found="$(shot "$out/count-$size.png" blobs "$x" "$y" "$s" "$s" "$red" 12 round)"
  n="$(blobs "$found")"
  if [ "$n" = 3 ]; then pass "at $size the radar shows the three rivals ($found)"; else fail "at $size the radar shows ${n:-no} red blips, not 3 ($found)"; fi
  # the disc is dark: the scene behind it is shaded out (a plain frame is not the radar)
  middle="$(shot "$out/count-$size.png" $((x + s / 4)) $((y + s / 4)) $((s / 2)) $((s / 2)))"
  grey="$(awk '{ print int(($6 + $7 + $8) / 3) }' <<<"$middle")"
  if [ "$grey" -le 80 ]; then pass "at $size the radar's face is dark (grey $grey)"; else fail "at $size no dark radar face at $x,$y ($middle)"; fi
done

wait "$stuck_pid" || fail "the stuck run exited with an error"
summary="$(grep '^summary:' "$out/stuck.log" | tail -n 1)"
echo "radar e2e: $summary"
grep 'stuck: ' "$out/stuck.log" | sed 's/^/radar e2e: log: /'
read -r x y s <<<"$(face 1280 720)"
n="$(blobs "$(shot "$out/stuck-7.5.png" blobs "$x" "$y" "$s" "$s" "$red" 12 round)")"
[ "$n" = 1 ] && pass "while driving the radar shows the one rival" || fail "while driving the radar shows ${n:-no} blips, not 1"

# the hint's pill sits top middle, under the car count: the accent-coloured words on a dark ground (the arena has
# yellow ramps, so the colour alone could be the scene)
hint_drawn() { # file -> up | down, and the figures
  local words ground
  read -r words ground < <(shot "$1" 565 115 150 18 near "$accent" 492 111 36 26 | awk '
    NR == 1 { n = $NF } NR == 2 { g = int(($6 + $7 + $8) / 3) } END { print n, g }')
  if awk -v n="$words" -v g="$ground" 'BEGIN { exit !(n >= 0.15 && g <= 70) }'; then echo "up words $words ground $ground"; else echo "down words $words ground $ground"; fi
}
# the game's own account: when the hint came and went
mapfile -t shows < <(sed -n 's/.*stuck: "S to reverse" shows at \([0-9.]*\) s.*/\1/p' "$out/stuck.log")
mapfile -t goes < <(sed -n 's/.*stuck: the hint goes at \([0-9.]*\) s.*/\1/p' "$out/stuck.log")
if [ "${#shows[@]}" -ge 1 ] && awk -v t="${shows[0]}" 'BEGIN { exit !(t >= 6.5 && t <= 18.5) }'; then
  pass "the hint came at ${shows[0]} s, with W held from 4.5 s"
else
  fail "the hint never came while W was held (shows: ${shows[*]:-none})"
fi
# every screenshot away from a change (0.3 s either side) shows the hint just when the log says it is up
agree=0
disagree=0
seen=0
for f in "$out"/stuck-*.png; do
  t="$(basename "$f" .png)"
  t="${t#stuck-}"
  # the shot while driving is the radar's: a rival flying past the lens can put dark and orange where the pill goes
  [ "$t" = 7.5 ] && continue
  state="$(awk -v t="$t" -v s="${shows[*]:-}" -v g="${goes[*]:-}" 'BEGIN {
    ns = split(s, S, " "); ng = split(g, G, " "); up = 0; near = 0
    for (i = 1; i <= ns; i++) { if (S[i] <= t) { last = S[i]; up = 1 } if (S[i] - t < 0.3 && t - S[i] < 0.3) near = 1 }
    for (i = 1; i <= ng; i++) { if (G[i] <= t && G[i] >= last) up = 0; if (G[i] - t < 0.3 && t - G[i] < 0.3) near = 1 }
    print near ? "near" : (up ? "up" : "down") }')"
  [ "$state" = near ] && continue
  read -r drawn figures <<<"$(hint_drawn "$f")"
  if [ "$drawn" = "$state" ]; then agree=$((agree + 1)); else disagree=$((disagree + 1)); echo "radar e2e: at $t s the log says $state, the picture shows $drawn ($figures)" >&2; fi
  [ "$drawn" = up ] && seen=$((seen + 1))
done
if [ "$disagree" -eq 0 ] && [ "$agree" -ge 8 ]; then pass "$agree screenshots agree with the log on the hint"; else fail "$disagree screenshots disagree with the log on the hint ($agree agree)"; fi
[ "$seen" -ge 1 ] && pass "the hint is drawn in $seen screenshots" || fail "the hint is drawn in no screenshot"
# backing out on S takes it away
read -r drawn figures <<<"$(hint_drawn "$out/stuck-21.0.png")"
[ "$drawn" = down ] && pass "after backing out on S the hint is gone ($figures)" || fail "the hint is still drawn after backing out on S ($figures)"

wait "$replay_pid" || fail "the replay run did not record or play"
read -r x y s <<<"$(face 1280 720)"
for view in chase free back; do
  n="$(blobs "$(shot "$out/replay-$view.png" blobs "$x" "$y" "$s" "$s" "$red" 12 round)")"
  if [ "$view" = free ]; then
    # no dark face where the disc was (red blips alone could be the scene's red kerbs behind it)
    middle="$(shot "$out/replay-$view.png" $((x + s / 4)) $((y + s / 4)) $((s / 2)) $((s / 2)))"
    grey="$(awk '{ print int(($6 + $7 + $8) / 3) }' <<<"$middle")"
    [ "$grey" -gt 80 ] && pass "the replay's free camera (paused) has no radar (grey $grey where its face was)" || fail "the radar's dark face shows with the replay's free camera (grey $grey, $n red spots)"
  else
    [ "${n:-0}" -ge 1 ] && pass "the replay's $view camera shows the radar ($n blips)" || fail "no radar blips with the replay's $view camera"
  fi
done

if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$out"/*.log "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
