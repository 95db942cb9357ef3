#!/usr/bin/env bash
# The menus show what the player did, in the real window under a virtual X server: COMMUNITY says so when
# its page could not open (and pays nothing), the mode card's own
# BACK brings the top bar's sound switch back, the top bar's BACK closes an arena's unlock question and
# leaves the arena menu open, an unlock shows the balance left at once; then in a derby the pause card's
# SETTINGS opens the settings over the match, Shadows off is stored, and Escape closes one layer at a time.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
out="${SHOTS:-$(mktemp -d)}"
mkdir -p "$out/menu" "$out/match"
stat="tests/e2e/pngstat.py"
fails=0
check() {
  if [ "$1" = ok ]; then echo "e2e: pass $2"; else echo "e2e: FAIL $2" >&2; fails=$((fails + 1)); fi
}
run_app() { # log data script args...
  local log="$1" data="$2" script="$3" tries=0
  shift 3
  while :; do
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$data" --input "$script" "$@" >"$log" 2>&1; then
      return 0
    fi
    tries=$((tries + 1))
    if [ "$tries" -ge 2 ] || ! grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$log"; then
      grep -v '^ALSA' "$log" | tail -20 >&2
      return 1
    fi
    sleep 1
  done
}
accent() { python3 "$stat" "$1" share "$2" "$3" "$4" "$5" 250 184 31; }
green() { python3 "$stat" "$1" share "$2" "$3" "$4" "$5" 40 140 70; }
spread() { python3 "$stat" "$1" spread "$2" "$3" "$4" "$5"; }
ge() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a >= b) }'; }
lt() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a < b) }'; }

# ---- the main menu ----
m="$out/menu"
cat >"$m/script.txt" <<SCRIPT
1.5 pointer click 640 439
1.6 pointer click 346 673
1.75 screenshot $m/0-community.png
1.8 pointer click 224 294
2.1 screenshot $m/1-modes.png
2.3 pointer click 810 503
2.6 screenshot $m/2-back-from-modes.png
2.8 pointer click 224 294
3.1 pointer click 470 503
3.5 pointer click 640 250
3.9 screenshot $m/3-unlock-question.png
4.1 pointer click 80 37
4.4 screenshot $m/4-topbar-back.png
4.6 pointer click 640 250
4.9 pointer click 520 441
5.3 screenshot $m/5-unlocked.png
5.5 quit
SCRIPT
if run_app "$m/run.log" "$m/data" "$m/script.txt" --scene "Main Menu"; then check ok "the menu run played its script"; else check no "the menu run played its script"; fi
# the centre of the top bar: empty while the mode card is up, the sound switch's caption once it is closed
lt "$(spread "$m/1-modes.png" 560 20 160 34)" 8 && check ok "the mode card hides the sound switch" || check no "the mode card hides the sound switch"
ge "$(spread "$m/2-back-from-modes.png" 560 20 160 34)" 20 && check ok "the mode card's BACK shows the sound switch again" || check no "the mode card's BACK shows the sound switch again"
ge "$(green "$m/3-unlock-question.png" 420 415 200 55)" 0.5 && check ok "a locked arena asks about its unlock" || check no "a locked arena asks about its unlock"
ge "$(accent "$m/4-topbar-back.png" 460 95 360 30)" 0.1 && ! ge "$(green "$m/4-topbar-back.png" 420 415 200 55)" 0.5 \
  && check ok "the top bar's BACK closed the question and left the arena menu" || check no "the top bar's BACK closed the question and left the arena menu"
store="$(python3 tests/e2e/readstore.py "$m/data/prefs.dat")"
# COMMUNITY pays its goal only for a page that opened; without a browser the player is told
if grep -q '^error: cannot open ' "$m/run.log"; then
  ge "$(accent "$m/0-community.png" 150 600 390 40)" 0.03 && ! grep -q '^Kelvor-Page=' <<<"$store" \
    && check ok "a community page that did not open is said so and pays nothing" || check no "a community page that did not open is said so and pays nothing"
else
  grep -qx 'Kelvor-Page=1' <<<"$store" && check ok "the community page opened and counts" || check no "the community page opened and counts"
fi
grep -qx 'Coins=250' <<<"$store" && grep -qx 'Map1=1' <<<"$store" && check ok "the unlock paid 250 coins" || check no "the unlock paid 250 coins"

# ---- a derby's pause card ----
p="$out/match"
cat >"$p/script.txt" <<SCRIPT
4.0 key tap Escape
4.3 pointer click 490 195
4.7 screenshot $p/1-settings.png
4.9 pointer click 412 457
5.2 screenshot $p/2-shadows-off.png
5.4 key tap Escape
5.7 screenshot $p/3-pause-card.png
5.9 key tap Escape
6.4 screenshot $p/4-resumed.png
6.6 quit
SCRIPT
if run_app "$p/run.log" "$p/data" "$p/script.txt" --scene "The Pit" --cars 1; then check ok "the derby run played its script"; else check no "the derby run played its script"; fi
ge "$(accent "$p/1-settings.png" 150 90 160 30)" 0.1 && check ok "SETTINGS on the pause card opens the settings" || check no "SETTINGS on the pause card opens the settings"
store="$(python3 tests/e2e/readstore.py "$p/data/prefs.dat")"
grep -qx 'ShadowToggle=0' <<<"$store" && check ok "Shadows off is stored from the match" || check no "Shadows off is stored from the match"
ge "$(accent "$p/3-pause-card.png" 565 175 150 40)" 0.1 && lt "$(accent "$p/3-pause-card.png" 150 90 160 30)" 0.02 \
  && check ok "Escape closed the settings and left the pause card" || check no "Escape closed the settings and left the pause card"
lt "$(accent "$p/4-resumed.png" 565 175 150 40)" 0.02 && check ok "a second Escape resumed the match" || check no "a second Escape resumed the match"
grep -vE '^error: cannot open ' "$m/run.log" "$p/run.log" | grep -qE '^error:' && check no "the runs logged no errors" || check ok "the runs logged no errors"

echo "e2e: screenshots in $out"
[ "$fails" -eq 0 ] || { echo "e2e: $fails check(s) failed" >&2; exit 1; }
