#!/usr/bin/env bash
# The chase camera in the real window under a virtual X server: thirteen cars pile up in the middle of
# The Pit with the player's yellow car among them, and the player's car must still be on screen (seen
# over the pile, the cars on top of it faded); then C steps to the far view and to the bonnet view, the
# bonnet's picture differs from the chase view's, and the choice is in the store and in the next run's
# settings line.
set -uo pipefail
name=camera
source "$(dirname "$0")/lib/common.sh"
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT

# the computer drives every car, the player's too, so the field meets in a heap by ten seconds
cat >"$out/pile.txt" <<SCRIPT
10.0 screenshot $out/pile10.png
12.0 screenshot $out/pile12.png
12.3 key tap C
12.9 screenshot $out/far.png
13.0 key tap C
13.5 screenshot $out/bonnet.png
13.6 quit
SCRIPT

if ! window "$out/run.log" --scene 2 --cars 13 --autopilot --seed 1 --data-dir "$out/data" --input "$out/pile.txt"; then
  grep -v '^ALSA' "$out/run.log" >&2; echo "camera e2e: FAIL the app exited with an error" >&2; exit 1
fi
for f in pile10 pile12 far bonnet; do
  [ -s "$out/$f.png" ] || fail "$f.png was not written"
done

# the player drives the Sparrow GT, yellow: its paint, lit or in shade, fills part of the middle of the
# picture in the thick of the pile (a camera buried under the heap shows tyres and floor there, with
# 0.004-0.007 of the middle yellow; the car in the pile's shade under the evening sky shows 0.02-0.05)
yellow() { python3 tests/e2e/pngstat.py "$1" hue 440 200 400 340 40 62; }
for f in pile10 pile12; do
  share="$(yellow "$out/$f.png")"
  awk -v s="$share" 'BEGIN { exit !(s >= 0.015) }' && pass "the player's car is on screen in the pile-up ($f: $share of the middle is its yellow)" \
    || fail "the player's car is not on screen in the pile-up ($f: $share of the middle is yellow)"
done

# C stepped the view twice: the log says so, the store keeps the bonnet, and the bonnet's picture is
# another one than the chase view's a moment before
grep -q 'camera: far view' "$out/run.log" && grep -q 'camera: bonnet view' "$out/run.log" && pass "C stepped to the far and the bonnet view" \
  || fail "the log does not show C stepping the views ($(grep 'camera:' "$out/run.log" | tr '\n' ' '))"
diff="$(dotnet "$check_tool" "$out/far.png" diff "$out/bonnet.png" 200 150 880 420)"
changed="$(sed -n 's/.* changed \([0-9.]*\).*/\1/p' <<<"$diff")"
awk -v c="$changed" 'BEGIN { exit !(c >= 0.5) }' && pass "the bonnet view's picture is not the chase view's (changed $changed)" \
  || fail "the bonnet view looks like the chase view ($diff)"
stored="$(python3 tests/e2e/store.py "$out/data/prefs.dat" get CameraView)"
[ "$stored" = "CameraView=2" ] && pass "the store keeps the bonnet view ($stored)" || fail "the store holds $stored, not the bonnet view (2)"

# the game started again on the same data folder reads the choice back (headless: its settings line)
dotnet "$app" --headless --frames 5 --scene 2 --data-dir "$out/data" >"$out/again.log" 2>&1
grep -q '^settings: .*camera bonnet' "$out/again.log" && pass "the next run starts with the bonnet view" \
  || fail "the next run's settings do not name the bonnet view ($(grep '^settings:' "$out/again.log"))"

if [ "${KEEP_SHOTS:-}" != "" ]; then mkdir -p "$KEEP_SHOTS" && cp "$out"/*.png "$KEEP_SHOTS"/; fi
[ "$fails" -eq 0 ]
