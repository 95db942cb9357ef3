#!/usr/bin/env bash
# The career in the real window under a virtual X server, from a fresh data folder, pressed by input
# scripts: level 1 opened from the level screen and driven through every ring with the keyboard, the
# end panel, the level screen with level 2 open; then the achievements panel: a share, three rows
# collected (one pressed twice), the tier's gem pop-up, and a row of the next tier skipped for 3 gems;
# then level 1 again from its own scene for the guidance arrow, the finish banner and the stop past the
# line (patches of the pictures read by tests/shotcheck). The preference file is read back after each run.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
check_tool="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
[ -f "$check_tool" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
out="${CAREER_SHOTS:-$(mktemp -d)}"
mkdir -p "$out"
data="$(mktemp -d)"
finish_data="$(mktemp -d)"
trap 'rm -rf "$data" "$finish_data"' EXIT
store() { python3 tests/e2e/store.py "$data/prefs.dat" "$@"; }
fails=0
check() {
  if [ "$1" = "$2" ]; then
    echo "career e2e: pass $3"
  else
    echo "career e2e: FAIL $3 (wanted $2, got $1)" >&2
    fails=$((fails + 1))
  fi
}
run_app() {
  local script="$1" log="$2" scene="$3" dir="${4:-$data}" try
  for try in 1 2; do
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "$scene" --data-dir "$dir" --input "$script" >"$log" 2>&1; then
      return 0
    fi
    # the virtual X server can lose the race for a display number; a real fault fails both tries
    grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$log" || break
    sleep 1
  done
  echo "career e2e: FAIL the app exited with an error" >&2
  grep -v '^ALSA' "$log" >&2 || true
  exit 1
}

# 1: the level screen, level 1 driven with the throttle held, the end panel, back to the level screen
cat >"$out/drive.txt" <<SCRIPT
0.5  screenshot $out/levels-before.png
0.8  pointer click 265 285
2.0  key down W
6.0  screenshot $out/course.png
11.0 key up W
17.0 screenshot $out/popup.png
17.5 pointer click 370 539
18.5 screenshot $out/levels-after.png
19.0 key tap PageDown
19.8 screenshot $out/levels-page2.png
20.2 quit
SCRIPT
run_app "$out/drive.txt" "$out/drive.log" "Level Selection"
grep -q "ring level 1 done" "$out/drive.log" && check yes yes "level 1 was driven through every ring" || check no yes "level 1 was driven through every ring"
check "$(grep -c 'level screen: levels 1 to 2 of 16 open' "$out/drive.log" || true)" 1 "the level screen came back with levels 1 and 2 open, 3 to 16 locked"
check "$(store get LevelComplete)" "LevelComplete=2" "finishing level 1 stored level 2 as open"
check "$(store get Coins)" "Coins=2000" "the ring level paid 2000 coins"
check "$(store get 5Star)" "5Star=1" "a run under par counted a five-star ride"

# 2: the achievements panel, with progress a derby and the social page would have given
# (and a player who has answered the rate panel, so it does not open over the menu)
store set TotalScore=float:5000 Kelvor-Page=float:1 Gems=int:10 rate=int:0
cat >"$out/achievements.txt" <<SCRIPT
0.8  pointer click 730 674
1.2  screenshot $out/shared.png
1.5  pointer click 224 430
2.0  screenshot $out/achievements.png
2.2  pointer click 980 258
2.5  pointer click 980 258
2.8  pointer click 980 398
3.1  pointer click 980 538
3.5  screenshot $out/gems.png
3.8  pointer click 640 440
4.2  screenshot $out/tier2.png
4.4  pointer click 980 312
4.8  screenshot $out/skip.png
5.1  pointer click 520 430
5.5  screenshot $out/skipped.png
5.8  quit
SCRIPT
run_app "$out/achievements.txt" "$out/achievements.log" "Main Menu"
check "$(store get ShareLink)" "ShareLink=1" "the share button raised the share counter"
check "$(store get Coins)" "Coins=8000" "three rows paid 2000 each, once (one was pressed twice)"
check "$(store get TierNo)" "TierNo=1" "the first tier was completed"
check "$(store get Gems)" "Gems=10" "the tier's pop-up gave 3 gems and the skip took 3"
check "$(store get Achievement0 Skip)" "$(printf 'Achievement0=1\nSkip=1')" "the next tier's first row was skipped"
# 3: level 1 from its own scene (a fresh store), the throttle held through the last ring and past it: the
# guidance arrow over the car, the finish banner at once, the car braked to rest before the end panel.
# The script waits for the banner (when the last ring comes is the free car's pace) and looks a second on
cat >"$out/finish.txt" <<SCRIPT
0.5  key down W
3.0  screenshot $out/arrow.png
3.5  wait widget FinishBanner within 30
4.5  screenshot $out/banner.png
10.2 screenshot $out/finished.png
10.7 quit
SCRIPT
run_app "$out/finish.txt" "$out/finish.log" "Level 1" "$finish_data"
# the share of a patch near a colour: FILE X Y W H RRGGBB
near() { dotnet "$check_tool" "$1" "$2" "$3" "$4" "$5" near "$6" | awk '{ print $13 }'; }
grey() { dotnet "$check_tool" "$1" "$2" "$3" "$4" "$5" | awk '{ printf "%d", ($7 + $8 + $9) / 3 }'; }
at_least() { awk -v a="$1" -v b="$2" 'BEGIN { exit !(a >= b) }'; }
done_at=$(sed -n 's/.*ring level 1 done in \([0-9.]*\) s.*/\1/p' "$out/finish.log")
stood=$(sed -n 's/.*the car stood still \([0-9.]*\) s and \([0-9]*\) m past the line, from \([0-9]*\) mph.*/\1 \2 \3/p' "$out/finish.log")
read -r still metres mph <<<"${stood:-- - -}"
[ -n "$done_at" ] && check yes yes "the throttle held drove level 1 to its last ring ($done_at s)" || check no yes "the throttle held drove level 1 to its last ring"
[ "$still" != - ] && at_least "$mph" 60 && at_least 4.6 "$still" && check yes yes "past the line the car was braked to rest: from $mph mph, still after $still s and $metres m" \
  || check no yes "past the line the car was braked to rest before the end panel (${stood:-no rest line})"
# the arrow over the car: its lit top and its dark sides, not a sliver (the due ring's green is paler)
top=$(near "$out/arrow.png" 480 120 320 240 80FF72); sides=$(near "$out/arrow.png" 480 120 320 240 1C5A20)
at_least "$top" 0.008 && at_least "$sides" 0.008 && check yes yes "the guidance arrow shows a solid over the car (top $top, sides $sides)" \
  || check no yes "the guidance arrow shows a solid over the car (top $top, sides $sides)"
# a second after the last ring: the banner's title and five stars, and the arrow gone
# (the arrow's lit top: its dark sides are too near the shade of the grass the car may stop on)
title=$(near "$out/banner.png" 540 130 200 50 FAB81F); stars=$(near "$out/banner.png" 480 185 320 60 FFD133); gone=$(near "$out/banner.png" 480 120 320 240 80FF72)
at_least "$title" 0.1 && at_least "$stars" 0.1 && at_least 0.002 "$gone" && check yes yes "the finish banner shows at once with its stars (title $title, stars $stars; arrow $gone)" \
  || check no yes "the finish banner shows at once with its stars (title $title, stars $stars; arrow $gone)"
card=$(grey "$out/finished.png" 280 460 720 30)
[ "$card" -le 45 ] && check yes yes "the end panel came after the banner (card $card)" || check no yes "the end panel came after the banner (card $card)"

for shot in levels-before course popup levels-after levels-page2 shared achievements gems tier2 skip skipped arrow banner finished; do
  [ -s "$out/$shot.png" ] && check yes yes "picture $shot was taken" || check no yes "picture $shot was taken"
done
[ "$fails" -eq 0 ]
