#!/usr/bin/env bash
# The props in the real window under a virtual X server. A ring level driven by script with the developer
# tools on: boost down the straight (the blur and the speed lines show), press K (a 6x screenshot of
# 7680 x 4320 lands in the data folder, with its log line). Then the Hazard Yard's first station: the
# launch pad throws the car up, and the station's picture is written.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "props e2e: pass $*"; }
fail() { echo "props e2e: FAIL $*" >&2; fails=$((fails + 1)); }

window() {
  local log="$1"; shift
  if ! xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@" >"$log" 2>&1; then
    # xvfb-run -a can lose the race for a display number: one more try tells the machine from the game
    sleep 1
    xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" "$@" >"$log" 2>&1 || { grep -v '^ALSA' "$log" >&2; return 1; }
  fi
}

cat >"$out/boost.txt" <<SCRIPT
1.0 key down W
4.0 key down LeftShift
6.4 screenshot $out/boost.png
6.5 key tap K
6.6 key up LeftShift
7.3 screenshot $out/after.png
7.5 quit
SCRIPT
if window "$out/ring.log" --scene "Level 5" --seed 3 --dev --data-dir "$out/data" --input "$out/boost.txt"; then
  big="$(ls "$out"/data/screen_7680x4320_*.png 2>/dev/null | head -n 1)"
  if [ -n "$big" ] && file "$big" | grep -q '7680 x 4320'; then pass "K wrote a 6x picture ($(basename "$big"))"; else fail "no 7680 x 4320 picture in the data folder"; fi
  grep -q "^Took screenshot to: $big" "$out/ring.log" && pass "the screenshot was logged" || fail "no 'Took screenshot to:' line for $big"
  [ -s "$out/boost.png" ] && [ -s "$out/after.png" ] && pass "the boost pictures were written" || fail "the boost pictures are missing"
else
  fail "the ring level run exited with an error"
fi

if window "$out/yard.log" --scene "Hazard Yard" --seed 1 --data-dir "$out/yard" --frames 400; then
  line="$(grep '^hazard yard: box_out at' "$out/yard.log" | head -n 1)"
  height="$(sed -n 's/.*car at ([^,]*, \([-0-9.]*\),.*/\1/p' <<<"$line")"
  if [ -n "$height" ] && awk -v h="$height" 'BEGIN { exit !(h > 0.7) }'; then pass "the launch pad threw the car up ($line)"; else fail "the launch pad did not throw the car: ${line:-no line}"; fi
  [ -s "$out/yard/yard-box_out.png" ] && pass "the yard's station picture was written" || fail "no yard-box_out.png"
else
  fail "the yard run exited with an error"
fi
[ "$fails" -eq 0 ]
