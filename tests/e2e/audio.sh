#!/usr/bin/env bash
# What the game sounds like, measured from the wav --audio-out writes: the menu's music follows the
# stored music volume, the derby's crashes stand out where the game started them and grow with the hit,
# the engine's note rises once the car drives, nothing clips, and the window writes the same file as a
# headless run of the same input.
set -uo pipefail
cd "$(dirname "$0")/../.."
app=(dotnet app/bin/Release/net10.0/Dentwork.dll)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
fail() { echo "audio e2e: $*" >&2; exit 1; }
stat() { python3 tests/e2e/wavstat.py "$@"; }
# true when the float comparison holds (awk does the arithmetic)
holds() { awk "BEGIN { exit !($1) }"; }

# ---- a file that cannot be written stops the run before it starts, saying why
err=$("${app[@]}" --headless --frames 10 --data-dir "$work" --audio-out "$work/no/such/folder/x.wav" 2>&1)
code=$?
[ "$code" -eq 2 ] || fail "an unwritable --audio-out exited $code, not 2: $err"
printf '%s' "$err" | grep -q "cannot write the sound to" || fail "the unwritable --audio-out was not explained: $err"
printf '%s' "$err" | grep -q "   at " && fail "an unwritable --audio-out printed a stack trace: $err"

# ---- the menu: the theme plays at the stored music volume, and louder when the slider is up
fresh="$work/fresh"; loud="$work/loud"
mkdir -p "$fresh" "$loud"
python3 tests/e2e/store.py "$loud/prefs.dat" set MusicVolume=float:0.6 >/dev/null
for d in "$fresh" "$loud"; do
  out=$("${app[@]}" --headless --scene 1 --frames 300 --data-dir "$d" --audio-out "$d/menu.wav" 2>&1) || fail "the menu run failed: $out"
  printf '%s' "$out" | grep -q "^audio: 5.00 s written" || fail "the menu run did not say what it wrote: $out"
done
quiet=$(stat "$fresh/menu.wav" rms 2 5)
up=$(stat "$loud/menu.wav" rms 2 5)
holds "$quiet > 0.001" || fail "no music in the menu at the fresh store's volume (rms $quiet)"
holds "$up > 4 * $quiet" || fail "the music volume at 0.6 is not louder than at 0.07 (rms $up against $quiet)"
echo "audio e2e: menu music rms $quiet at the fresh volume, $up at 0.6"

# ---- a derby: fight music before the engines start, crashes where the game played them, no clipping
derby="$work/derby"; mkdir -p "$derby"
out=$("${app[@]}" --headless --scene Concrete --cars 3 --autopilot --frames 1500 --data-dir "$derby" --audio-out "$derby/derby.wav" 2>&1) || fail "the derby run failed: $out"
crashes=$(printf '%s\n' "$out" | grep '^summary:' | sed -n 's/.*crashes=\([0-9]*\).*/\1/p')
[ -n "$crashes" ] && [ "$crashes" -gt 0 ] || fail "the derby had no crashes to hear: $out"
music=$(stat "$derby/derby.wav" rms 0.5 2.5)
holds "$music > 0.001" || fail "no fight music during the countdown (rms $music)"
peak=$(stat "$derby/derby.wav" | awk '{print $4}')
holds "$peak <= 0.93" || fail "the derby's mix peaked at $peak: it clips"
heard=$(grep -cE ' (crash_[0-9]|scrape) ' "$derby/derby.wav.cues")
[ "$heard" -ge 1 ] && [ "$heard" -le $((2 * crashes)) ] || fail "$heard crash sounds for $crashes accepted collisions (each car of a collision plays at most one)"
stat "$derby/derby.wav" crashes 0.5 >"$derby/near.txt"
near=$(wc -l <"$derby/near.txt")
[ "$near" -ge 3 ] || fail "only $near crashes of the player's car were heard near"
# a crash near the listener rises above what sounded just before it
aligned=$(awk '$5 >= 1.3 * $4 + 0.05 { n++ } END { print n + 0 }' "$derby/near.txt")
[ $((aligned * 10)) -ge $((near * 8)) ] || fail "only $aligned of $near near crashes stand out in the wav: $(cat "$derby/near.txt")"
# and a hard hit is louder than a light one, as the listener hears them (a hard hit far off is quiet)
stat "$derby/derby.wav" crashes 0.2 | awk '
  $3 >= 0.9 { hard += $5; nh++ } $3 <= 0.5 { light += $5; nl++ }
  END { if (nh && nl) { printf "%.4f %.4f\n", hard / nh, light / nl } else { print "none" } }' >"$derby/grades.txt"
read -r hard light <"$derby/grades.txt"
if [ "$hard" != "none" ]; then
  holds "$hard > 1.4 * $light" || fail "hard hits (peak $hard) are not louder than light ones ($light)"
fi
echo "audio e2e: derby $crashes crashes, $heard crash sounds, $aligned of $near near ones stand out, peak $peak, hard $hard light ${light:-}"

# ---- the engine, on the open road of the first ring level (no rival to crash into): idling once its
# starter has died away, then the foot down; the note rises; the window writes the same file
engine="$work/engine"; mkdir -p "$engine/win"
python3 tests/e2e/store.py "$engine/prefs.dat" set MusicVolume=float:0 >/dev/null
cp "$engine/prefs.dat" "$engine/win/prefs.dat"
printf '0 key down W\n0 key up W\n6 key down W\n' >"$engine/drive.txt"
out=$("${app[@]}" --headless --scene "Level 1" --frames 660 --input "$engine/drive.txt" --data-dir "$engine" --audio-out "$engine/engine.wav" 2>&1) \
  || fail "the engine run failed: $out"
idle=$(stat "$engine/engine.wav" pitch 5.0 5.9)
driving=$(for a in 8.6 9.1 9.6 10.1; do stat "$engine/engine.wav" pitch "$a" "$(awk "BEGIN { print $a + 0.4 }")"; done | sort -n | sed -n 3p)
holds "$idle > 25 && $idle < 60" || fail "the idling engine's note is $idle Hz, not a low idle"
holds "$driving > 1.5 * $idle" || fail "the engine's note driving ($driving Hz) is not above its idle ($idle Hz)"
echo "audio e2e: engine note $idle Hz at idle, $driving Hz driving"

if command -v xvfb-run >/dev/null; then
  xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" --scene "Level 1" --frames 660 --input "$engine/drive.txt" --data-dir "$engine/win" \
    --audio-out "$engine/window.wav" >"$engine/window.log" 2>&1 || fail "the window run failed: $(tail -5 "$engine/window.log")"
  cmp -s "$engine/engine.wav" "$engine/window.wav" || fail "the window's wav differs from the headless run's with the same input"
  echo "audio e2e: the window wrote the same wav as the headless run"
fi
echo "audio e2e: ok"
