#!/usr/bin/env bash
# The derby in the real window, driven by an input script: the touch controls fade when the keyboard
# drives and come back on a click; P, Escape and the pad's Start pause and resume; F3's read-out sits
# under the car count; after T the camera is on the car at once; no sound device means one log line.
# Each check reads the mean colour of a patch of a screenshot (tests/shotcheck).
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
check_tool="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
[ -f "$check_tool" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
data="$out/data"
mkdir -p "$data"
script="$out/feel.txt"
cat >"$script" <<SCRIPT
# the countdown is over after about 3.6 s
4.0  screenshot $out/controls.png
4.2  key down W
5.5  screenshot $out/faded.png
6.0  key tap P
6.5  screenshot $out/paused.png
7.0  key tap P
7.5  screenshot $out/resumed.png
8.0  key tap Escape
8.3  screenshot $out/escape.png
8.6  pad tap Start
9.0  screenshot $out/start.png
9.2  key tap F3
9.6  screenshot $out/overlay.png
9.8  key up W
10.0 pointer click 640 500
10.6 screenshot $out/clicked.png
11.0 key tap T
11.05 screenshot $out/reset.png
11.5 quit
SCRIPT
log="$out/run.log"
run_app() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene Concrete --cars 3 --seed 1 --data-dir "$data" --input "$script" >"$log" 2>&1
}
if ! run_app; then
  if grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw|x11' "$log"; then
    echo "derby-feel e2e: the X server did not come up; trying once more" >&2
    sleep 1
  fi
  if ! run_app; then
    echo "derby-feel e2e: FAIL the app exited with an error" >&2
    cat "$log" >&2
    exit 1
  fi
fi

fails=0
check() {
  if [ "$1" = ok ]; then
    echo "derby-feel e2e: pass $2"
  else
    echo "derby-feel e2e: FAIL $2" >&2
    fails=$((fails + 1))
  fi
}
# the mean colour "R G B" of a patch: FILE X0 Y0 X1 Y1
rgb() { dotnet "$check_tool" "$1" "$2" "$3" $(($4 - $2)) $(($5 - $3)) | awk '{ printf "%d %d %d", $7, $8, $9 }'; }
# its grey level (mean of R, G, B)
grey() { rgb "$@" | awk '{ printf "%d", ($1 + $2 + $3) / 3 }'; }
for f in controls faded paused resumed escape start overlay clicked reset; do
  [ -s "$out/$f.png" ] || { check no "the $f screenshot was written"; }
done
if [ "$fails" -gt 0 ]; then
  cat "$log" >&2
  exit 1
fi

# the GAS pedal's patch: dark glass over the floor while shown, the bare floor once faded
pedal=(930 600 1000 660)
shown=$(grey "$out/controls.png" "${pedal[@]}"); faded=$(grey "$out/faded.png" "${pedal[@]}"); back=$(grey "$out/clicked.png" "${pedal[@]}")
[ $((faded - shown)) -ge 15 ] && check ok "the pedals fade once the keyboard drives ($shown -> $faded)" || check no "the pedals fade once the keyboard drives ($shown -> $faded)"
[ $((faded - back)) -ge 15 ] && check ok "a click brings the pedals back ($faded -> $back)" || check no "a click brings the pedals back ($faded -> $back)"

# the pause card's left margin: the card's dark grey while paused, the arena otherwise
card=(430 250 480 550)
for pair in "paused:P pauses" "resumed:P again resumes" "escape:Escape pauses" "start:the pad's Start resumes"; do
  f=${pair%%:*}; what=${pair#*:}
  g=$(grey "$out/$f.png" "${card[@]}")
  case $f in
    paused|escape) [ "$g" -le 45 ] && check ok "$what (card patch $g)" || check no "$what (card patch $g)" ;;
    *) [ "$g" -ge 70 ] && check ok "$what (card patch $g)" || check no "$what (card patch $g)" ;;
  esac
done

# F3's read-out: a dark strip under the car count, where the sky was before
strip=(440 94 840 110)
before=$(grey "$out/start.png" "${strip[@]}"); after=$(grey "$out/overlay.png" "${strip[@]}")
[ $((before - after)) -ge 40 ] && check ok "F3 shows its read-out under the car count ($before -> $after)" || check no "F3 shows its read-out under the car count ($before -> $after)"
# and it leaves the side-health outline alone
outline=(40 40 150 200)
o1=$(grey "$out/start.png" "${outline[@]}"); o2=$(grey "$out/overlay.png" "${outline[@]}")
[ $((o1 - o2)) -le 10 ] && [ $((o2 - o1)) -le 10 ] && check ok "the health outline is not covered ($o1, $o2)" || check no "the health outline is not covered ($o1, $o2)"

# three frames after T the player's yellow car fills the middle of the picture, not the empty arena
read -r r g b <<<"$(rgb "$out/reset.png" 560 330 720 440)"
[ $((r - b)) -ge 20 ] && check ok "after T the camera is on the car at once (middle $r $g $b)" || check no "after T the camera is on the car at once (middle $r $g $b)"

# no sound card here: one line of ours and nothing from the sound library
audio=$(grep -c '^audio:' "$log" || true)
alsa=$(grep -c 'ALSA lib' "$log" || true)
if grep -q 'no sound device' "$log"; then
  [ "$audio" -eq 1 ] && [ "$alsa" -eq 0 ] && check ok "no sound device: one log line" || check no "no sound device: $audio audio lines, $alsa sound-library lines"
fi

if [ "$fails" -gt 0 ]; then
  grep -v '^ALSA' "$log" >&2
  exit 1
fi
