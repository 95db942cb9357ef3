#!/usr/bin/env bash
# End-to-end test of the menus in the real window under a virtual X server, driven by input scripts:
# from a fresh data folder through the consent, the splash and its loading bar, the main menu, every
# page of the settings, the back key through each layer and into a derby by free mode; then a second
# start of the game finds the choices kept and leaves through the quit question. Each screenshot is
# checked for content.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
out="${MENUS_OUT:-$(mktemp -d)}"
data="$out/data"
mkdir -p "$data" "$out/shots"
stat="tests/e2e/pngstat.py"
fails=0
check() {
  if [ "$1" = ok ]; then echo "e2e: pass $2"; else echo "e2e: FAIL $2" >&2; fails=$((fails + 1)); fi
}
run_app() { # script log [screen]
  local tries=0
  while :; do
    if xvfb-run -a -s "-screen 0 ${3:-1280x720}x24" dotnet "$app" --data-dir "$data" --input "$1" >"$2" 2>&1; then
      return 0
    fi
    tries=$((tries + 1))
    if [ "$tries" -ge 2 ] || ! grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$2"; then
      return 1
    fi
    echo "e2e: the X server did not come up; trying once more" >&2
    sleep 1
  done
}
# share of the accent colour (the title, the bar, the first button) in a box
accent() { python3 "$stat" "$1" share "$2" "$3" "$4" "$5" 250 184 31; }
spread() { python3 "$stat" "$1" spread "$2" "$3" "$4" "$5"; }
ge() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a >= b) }'; }

# ---- first start: fresh data folder ----
s="$out/first.txt"
{
  echo "0.5 screenshot $out/shots/01-consent.png"
  echo "3.5 pointer click 830 474"            # ACCEPT, shown after 3 s
  for i in $(seq 0 30); do                    # the splash's 2 s, then the loading screen: one shot a frame
    printf '%s screenshot %s/shots/load1-%02d.png\n' "$(awk -v i="$i" 'BEGIN { printf "%.4f", 5.45 + i / 60 }')" "$out" "$i"
  done
  echo "7.0 screenshot $out/shots/02-menu-rate.png"
  echo "7.2 key tap Escape"                   # back: the rate panel only
  echo "7.6 screenshot $out/shots/03-menu.png"
  echo "7.8 key tap Escape"                   # back on the main panel: the quit question
  echo "8.2 screenshot $out/shots/04-quit.png"
  echo "8.4 key tap Escape"                   # and back again: closed
  echo "8.8 pointer click 224 494"            # SETTINGS
  echo "9.2 pointer click 470 338"            # music at a quarter
  echo "9.4 pointer click 920 338"            # resolution 70 %
  echo "9.8 screenshot $out/shots/05-settings-sound.png"
  echo "10.0 pointer click 520 203"           # CONTROLS tab
  echo "10.2 pointer click 609 271"           # TILT
  echo "10.4 pointer click 396 580"           # Boost's key
  echo "10.6 key tap B"
  echo "11.0 screenshot $out/shots/06-settings-controls.png"
  echo "11.2 pointer click 770 203"           # STATS tab
  echo "11.6 screenshot $out/shots/07-settings-stats.png"
  echo "11.8 key tap Escape"                  # back: settings closed, main panel
  echo "12.2 screenshot $out/shots/08-back-main.png"
  echo "12.4 key tap DownArrow"               # the focus ring comes up on PLAY; Enter presses it
  echo "12.6 key tap Enter"
  echo "13.0 screenshot $out/shots/09-modes.png"
  echo "13.2 key tap Escape"                  # back: the mode card closes
  echo "13.5 screenshot $out/shots/10-back-from-modes.png"
  echo "13.7 pointer click 224 294"           # PLAY
  echo "14.0 pointer click 470 371"           # FREE MODE
  for i in $(seq 0 20); do
    printf '%s screenshot %s/shots/load2-%02d.png\n' "$(awk -v i="$i" 'BEGIN { printf "%.4f", 14.0 + i / 60 }')" "$out" "$i"
  done
  echo "18.0 screenshot $out/shots/11-derby.png"
  echo "18.2 quit"
} >"$s"
if run_app "$s" "$out/first.log"; then check ok "the first start ran its script"; else check no "the first start ran its script"; grep -v '^ALSA' "$out/first.log" | tail -20 >&2; fi

shot="$out/shots"
[ -s "$shot/01-consent.png" ] && ge "$(accent "$shot/01-consent.png" 480 215 320 35)" 0.05 && check ok "the consent pop-up shows its title" || check no "the consent pop-up shows its title"
part=0
for f in "$shot"/load1-*.png "$shot"/load2-*.png; do
  [ -s "$f" ] || continue
  # the bar runs from x 323 to 957 at y 467..483; part-filled: accent on its left end, not on its right end
  if ge "$(accent "$f" 330 470 40 10)" 0.6 && ! ge "$(accent "$f" 910 470 40 10)" 0.3; then part=$((part + 1)); fi
done
[ "$part" -ge 1 ] && check ok "the loading bar was seen part-filled ($part shots)" || check no "the loading bar was seen part-filled"
ge "$(accent "$shot/02-menu-rate.png" 350 410 180 60)" 0.5 && check ok "the rate panel opens on the first menu" || check no "the rate panel opens on the first menu"
ge "$(accent "$shot/03-menu.png" 64 262 320 64)" 0.5 && ! ge "$(accent "$shot/03-menu.png" 350 410 180 60)" 0.5 && check ok "back closed the rate panel: the menu's PLAY shows" || check no "back closed the rate panel"
ge "$(accent "$shot/04-quit.png" 350 410 180 60)" 0.5 && check ok "back on the main panel asks about quitting" || check no "back on the main panel asks about quitting"
ge "$(spread "$shot/05-settings-sound.png" 160 240 400 300)" 15 && check ok "the sound and display page shows its rows" || check no "the sound and display page shows its rows"
ge "$(spread "$shot/06-settings-controls.png" 160 300 900 300)" 15 && check ok "the controls page shows its rows" || check no "the controls page shows its rows"
ge "$(spread "$shot/07-settings-stats.png" 160 240 900 260)" 10 && check ok "the stats page shows its figures" || check no "the stats page shows its figures"
ge "$(accent "$shot/08-back-main.png" 64 262 320 64)" 0.5 && check ok "back from the settings shows the main panel" || check no "back from the settings shows the main panel"
ge "$(accent "$shot/09-modes.png" 310 300 320 140)" 0.5 && check ok "keyboard focus and Enter opened the modes" || check no "keyboard focus and Enter opened the modes"
ge "$(accent "$shot/10-back-from-modes.png" 64 262 320 64)" 0.5 && check ok "back from the modes shows the main panel" || check no "back from the modes shows the main panel"
 grep -qE '^error:' "$out/first.log" && check no "the first start logged no errors" || check ok "the first start logged no errors"
# the player's car sits in the middle of the view: a drawn arena varies there, a blank one does not
[ -s "$shot/11-derby.png" ] && ge "$(spread "$shot/11-derby.png" 480 280 320 200)" 30 && check ok "free mode reached a derby" || check no "free mode reached a derby"

# ---- second start: the choices were kept; then the quit question ends the game ----
s2="$out/second.txt"
{
  echo "3.5 screenshot $out/shots/12-menu-again.png"
  echo "3.7 pad tap East"                     # the pad's B: the rate panel (still asked: "later" was never pressed)
  echo "3.9 pointer click 224 494"            # SETTINGS
  echo "4.2 pointer click 520 203"            # CONTROLS
  echo "4.6 screenshot $out/shots/13-controls-kept.png"
  echo "4.8 key tap Escape"                   # settings closed
  echo "5.0 pad tap East"                     # the pad's B again: the quit question
  echo "5.4 screenshot $out/shots/14-quit.png"
  echo "5.6 pad tap DPadDown"                 # the pad's d-pad brings the focus ring up on YES, QUIT
  echo "5.8 pad tap South"                    # and A presses it
  echo "9.0 screenshot $out/shots/15-not-quit.png"
  echo "9.2 quit"
} >"$s2"
if run_app "$s2" "$out/second.log"; then check ok "the second start ran"; else check no "the second start ran"; grep -v '^ALSA' "$out/second.log" | tail -20 >&2; fi
[ -s "$shot/12-menu-again.png" ] && check ok "a later start skips the consent and reaches the menu" || check no "a later start reaches the menu"
[ ! -e "$shot/15-not-quit.png" ] && check ok "the pad pressed YES, QUIT and the game ended" || check no "the pad pressed YES, QUIT and the game ended"
# the tilt control and the boost key B survive the restart: the controls page shows them
ge "$(python3 "$stat" "$shot/13-controls-kept.png" share 534 250 150 42 0 180 255)" 0.4 && check ok "the control kind TILT was kept" || check no "the control kind TILT was kept"
# the second start says what it started with
line="$(grep -m1 '^settings:' "$out/second.log" || true)"
echo "e2e: $line"
grep -q 'music 0.25' <<<"$line" && check ok "the music volume was kept" || check no "the music volume was kept"
grep -q 'control Tilt' <<<"$line" && check ok "the control kind was kept" || check no "the control kind was kept"
grep -q 'at 70 %' <<<"$line" && check ok "the resolution scale was kept" || check no "the resolution scale was kept"
grep -q 'Boost=B' <<<"$line" && check ok "the boost key was kept" || check no "the boost key was kept"

# ---- third start on a bigger screen: full screen and back, and the choice kept for the next start ----
s3="$out/third.txt"
{
  echo "3.5 key tap Escape"                   # the rate panel
  echo "3.7 pointer click 224 494"            # SETTINGS (the window is still 1280 x 720)
  echo "4.0 pointer click 1075 275"           # FULL SCREEN
  echo "4.6 screenshot $out/shots/16-full-screen.png"
  echo "4.8 pointer click 1143 344"           # WINDOWED, where it sits on the 1600 x 900 screen
  echo "5.4 screenshot $out/shots/17-windowed.png"
  echo "5.6 pointer click 1075 275"           # FULL SCREEN again, kept for the next start
  echo "6.2 quit"
} >"$s3"
run_app "$s3" "$out/third.log" 1600x900 && check ok "the third start ran" || check no "the third start ran"
size() { python3 -c "import struct,sys; d=open(sys.argv[1],'rb').read(24); print('%dx%d' % struct.unpack('>II', d[16:24]))" "$1"; }
[ -s "$shot/16-full-screen.png" ] && [ "$(size "$shot/16-full-screen.png")" = 1600x900 ] && check ok "FULL SCREEN fills the screen" || check no "FULL SCREEN fills the screen"
[ -s "$shot/17-windowed.png" ] && [ "$(size "$shot/17-windowed.png")" = 1280x720 ] && check ok "WINDOWED gives the window its size back" || check no "WINDOWED gives the window its size back"
s4="$out/fourth.txt"
{
  echo "1.0 screenshot $out/shots/18-starts-full.png"
  echo "1.2 quit"
} >"$s4"
run_app "$s4" "$out/fourth.log" 1600x900 && [ "$(size "$shot/18-starts-full.png")" = 1600x900 ] && check ok "the next start opens full screen" || check no "the next start opens full screen"

echo "e2e: menu screenshots in $shot"
[ "$fails" -eq 0 ]
