#!/usr/bin/env bash
# The real window driven by an input script under a virtual X server: drive forward for 3 s, press P
# (the pause panel shows), click RESUME (the match goes on), steer, quit. The run's closing summary
# says how far the car drove; the screenshots are read back for what they must show.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
check_tool="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
[ -f "$check_tool" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "input e2e: pass $*"; }
fail() { echo "input e2e: FAIL $*" >&2; fails=$((fails + 1)); }

# the countdown takes about four seconds; RESUME is the green button at the top of the pause panel
cat >"$out/drive.txt" <<SCRIPT
# drive forward for three seconds once the fight is on
5.0  key down W
7.5  screenshot $out/driving.png
8.0  key up W
8.2  key tap P
8.6  screenshot $out/paused.png
9.0  pointer click 640 268
9.4  screenshot $out/resumed.png
9.5  key down W
9.5  key down D
10.5 key up D
11.0 key up W
11.5 screenshot $out/steered.png
11.6 quit
SCRIPT

run() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene Concrete --cars 1 --seed 3 --data-dir "$out/data" \
    --input "$out/drive.txt" --record "$out/recorded.txt" >"$out/run.log" 2>&1
}
if ! run; then
  # xvfb-run -a can lose the race for a display number: one more try tells the machine from the game
  sleep 1
  run || { grep -v '^ALSA' "$out/run.log" >&2; echo "input e2e: FAIL the app exited with an error" >&2; exit 1; }
fi

summary="$(grep '^summary:' "$out/run.log" | tail -n 1)"
echo "input e2e: $summary"
driven="$(sed -n 's/.* driven=\([0-9.]*\).*/\1/p' <<<"$summary")"
if [ -n "$driven" ] && awk -v d="$driven" 'BEGIN { exit !(d >= 15) }'; then pass "the car drove ${driven} m"; else fail "the car drove ${driven:-nothing} m, not 15 or more"; fi
game_time="$(sed -n 's/.* time=\([0-9.]*\).*/\1/p' <<<"$summary")"
# 11.6 s of script less the ~0.8 s paused: the match ran on after RESUME
if [ -n "$game_time" ] && awk -v t="$game_time" 'BEGIN { exit !(t >= 10.3 && t <= 11.4) }'; then pass "the match resumed (game time $game_time s)"; else fail "game time ${game_time:-none} s does not show a pause and a resume"; fi

shot() { dotnet "$check_tool" "$@"; }
for f in driving paused resumed steered; do
  [ -s "$out/$f.png" ] && pass "$f.png was written" || fail "$f.png was not written"
done
# paused: the green RESUME button and the dark panel are there; the 3D scene behind them still varies
resume_paused="$(shot "$out/paused.png" 500 245 280 48 near 2a8a44)"
panel="$(shot "$out/paused.png" 430 300 420 250)"
near_of() { sed -n 's/.* near \([0-9.]*\).*/\1/p' <<<"$1"; }
spread_of() { sed -n 's/.* spread \([0-9.]*\).*/\1/p' <<<"$1"; }
mean_grey_of() { awk '{ print int(($6 + $7 + $8) / 3) }' <<<"$1"; }
awk -v n="$(near_of "$resume_paused")" 'BEGIN { exit !(n >= 0.6) }' && pass "the pause panel's RESUME button shows" || fail "no RESUME button in the pause screenshot ($resume_paused)"
awk -v g="$(mean_grey_of "$panel")" 'BEGIN { exit !(g <= 70) }' && pass "the dark pause panel covers the middle" || fail "no dark panel in the middle ($panel)"
# resumed: the button is gone, the driving display is back (the pedals at the bottom right)
resume_after="$(shot "$out/resumed.png" 500 245 280 48 near 2a8a44)"
awk -v n="$(near_of "$resume_after")" 'BEGIN { exit !(n <= 0.2) }' && pass "the pause panel closed on RESUME" || fail "the pause panel is still up after RESUME ($resume_after)"
scene="$(shot "$out/steered.png" 300 150 680 350)"
awk -v s="$(spread_of "$scene")" 'BEGIN { exit !(s >= 8) }' && pass "the arena is drawn behind the car (spread $(spread_of "$scene"))" || fail "the 3D view is flat ($scene)"

# the recording of the scripted run is in the same format and names the keys it saw
grep -q ' key down W$' "$out/recorded.txt" && grep -q ' key down D$' "$out/recorded.txt" && pass "the recording holds the keys" || fail "the recording lacks the keys"
# the window's recording played headless, as many frames, is the same match: same distance, same place
# of every car (the fingerprint)
frames="$(sed -n 's/.* frames=\([0-9]*\).*/\1/p' <<<"$summary")"
replay="$(dotnet "$app" --headless --scene Concrete --cars 1 --seed 3 --data-dir "$out/data2" --input "$out/recorded.txt" --frames "$frames" 2>&1 | grep '^summary:' | tail -n 1)"
same() { sed -E 's/.*(driven=[^ ]*).*(player=[^ ]*).*(field=[^ ]*).*/\1 \2 \3/' <<<"$1"; }
if [ -n "$frames" ] && [ "$(same "$summary")" = "$(same "$replay")" ]; then
  pass "the recording replays headless to the same match ($(same "$replay"))"
else
  fail "the headless replay differs: window \"$(same "$summary")\", replay \"$(same "$replay")\""
fi
if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$out/recorded.txt" "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
