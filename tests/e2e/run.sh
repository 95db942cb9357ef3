#!/usr/bin/env bash
# End-to-end test of the real window under a virtual X server: the app draws its test scene, saves the
# last frame and reports how much the pixels vary in the 3D area and in the text panel. An empty or
# black picture varies by nothing.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
shot="$out/scene.png"
log="$out/run.log"
run_app() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --demo --screenshot "$shot" --frames 120 --fixed-dt 0.0166667 >"$log" 2>&1
}
if ! run_app; then
  # xvfb-run -a can lose the race for a display number when X servers start and stop close together;
  # that is the machine, not the game: say so and try once more (a real fault fails both tries)
  if grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw|x11' "$log"; then
    echo "e2e: the X server did not come up; trying once more" >&2
    grep -v '^ALSA' "$log" >&2 || true
    sleep 1
  fi
  if ! run_app; then
    echo "e2e: FAIL the app exited with an error" >&2
    grep -v '^ALSA' "$log" >&2 || true
    exit 1
  fi
fi
grep -v '^ALSA' "$log" | grep -E '^(window|pixels|audio|picture):' || true
fails=0
check() {
  if [ "$1" = ok ]; then
    echo "e2e: pass $2"
  else
    echo "e2e: FAIL $2" >&2
    fails=$((fails + 1))
  fi
}
[ -s "$shot" ] && check ok "the screenshot was written" || check no "the screenshot was written"
line="$(grep '^pixels:' "$log" || true)"
scene="$(sed -n 's/.*3d area spread \([0-9.]*\).*/\1/p' <<<"$line")"
text="$(sed -n 's/.*text area spread \([0-9.]*\).*/\1/p' <<<"$line")"
# spreads are standard deviations of grey levels 0..255
[ -n "$scene" ] && [ "${scene%.*}" -ge 8 ] && check ok "the 3D area holds varied pixels ($scene)" || check no "the 3D area holds varied pixels (${scene:-none})"
[ -n "$text" ] && [ "${text%.*}" -ge 8 ] && check ok "the text area holds varied pixels ($text)" || check no "the text area holds varied pixels (${text:-none})"
grep -q 'no sound device\|^audio:' "$log" || true
if [ "$fails" -gt 0 ]; then
  exit 1
fi
