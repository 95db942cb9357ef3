#!/usr/bin/env bash
# A newcomer's first hour in the real window under a virtual X server, driven fast by input scripts
# (fixed frame time, short matches) on one fresh data folder, against the promotion server on loopback.
# Each step reads back the store (tests/storechild --dump), the log and the content of its screenshot:
#  1. first start: the consent pop-up, the splash's loading bar, the main menu with the rate panel, the
#     back key through each menu layer, the settings changed, a rewarded video paying once, and quitting
#     from the menu's QUIT button;
#  2. second start: the settings are still set;
#  3. a quick derby to its result (the pause on the back key on the way), and back to the main menu;
#  4. the replay of that derby;
#  5. a derby to its result, back to the menu; the garage: the second car bought and selected; the arena
#     menu: Concrete unlocked, a difficulty picked, the entry fee paid and its derby started; the game
#     killed in the middle of that derby: every coin earned and spent before the kill is in the store;
#  6. the game starts again: a career level through its rings, the level screen with the next level
#     open, the achievements: two rows collected (the social page and the share), one skipped for gems,
#     the next tier shown; the back key out of the level screen and out of the achievements;
#  7. the level just opened, steered from the keyboard: right turns the car right, left turns it left.
# Outside links go to a stand-in xdg-open that only writes the address down.
# FIRSTHOUR_OUT=DIR keeps the screenshots and logs.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
server="tools/PromoServer/bin/$config/net10.0/PromoServer.dll"
shotcheck="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
storechild="tests/storechild/bin/$config/net10.0/Dentwork.StoreChild.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
[ -f "$server" ] || dotnet build tools/PromoServer/PromoServer.csproj -c "$config" -nologo -v quiet
[ -f "$shotcheck" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
[ -f "$storechild" ] || dotnet build tests/storechild/Dentwork.StoreChild.csproj -c "$config" -nologo -v quiet
out="${FIRSTHOUR_OUT:-$(mktemp -d)}"
rm -rf "$out/data" "$out/shots"
mkdir -p "$out/data" "$out/shots"
data="$out/data"
shot="$out/shots"

port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
dotnet "$server" --folder "$out/promo" --port "$port" --sample "Dentwork" >"$out/server.log" 2>&1 &
server_pid=$!
game_pid=""
cleanup() {
  [ -n "$game_pid" ] && kill -9 "$game_pid" 2>/dev/null
  kill "$server_pid" 2>/dev/null
  wait "$server_pid" 2>/dev/null
  [ -n "${FIRSTHOUR_OUT:-}" ] || rm -rf "$out"
}
trap cleanup EXIT
mkdir -p "$out/bin"
cat >"$out/bin/xdg-open" <<'OPEN'
#!/bin/sh
echo "$1" >>"$LINKS_FILE"
OPEN
chmod +x "$out/bin/xdg-open"
export PATH="$out/bin:$PATH" LINKS_FILE="$out/links.txt"
# the server is a .NET process too: on a busy machine it can take several seconds to listen
for _ in $(seq 300); do
  grep -q 'promotion server on' "$out/server.log" && break
  sleep 0.1
done
# the ads come in a second after the consent; a video pays after three seconds on the screen
cat >"$data/services.json" <<JSON
{ "server": "http://127.0.0.1:$port", "gameName": "Dentwork", "adLoadDelay": 1, "adRewardSeconds": 3 }
JSON

fails=0
check() {
  if [ "$1" = ok ]; then echo "firsthour e2e: pass $2"; else echo "firsthour e2e: FAIL $2" >&2; fails=$((fails + 1)); fi
}
X_TROUBLE='xvfb failed to start|cannot open display|server already active|failed to initialize glfw'
run_app() { # log args...
  local log="$1"
  shift
  for _ in 1 2; do
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$data" "$@" >"$log" 2>&1; then
      return 0
    fi
    # xvfb-run -a can lose the race for a display number: that is the machine, not the game
    grep -qiE "$X_TROUBLE" "$log" || break
    echo "firsthour e2e: the X server did not come up; trying once more" >&2
    sleep 1
  done
  grep -v '^ALSA' "$log" | tail -30 >&2
  return 1
}
# the store read back: KEY's value, empty when missing (a damaged store fails the read)
store() { dotnet "$storechild" --dump "$data" >"$out/store.txt" 2>&1 || echo "store-damaged=1" >>"$out/store.txt"; }
key() { sed -n "s/^$1=//p" "$out/store.txt"; }
# share of pixels near a colour in a box, and the spread of grey levels in a box
near() { dotnet "$shotcheck" "$1" "$2" "$3" "$4" "$5" near "$6" 2>/dev/null | sed -n 's/.* near \([0-9.]*\).*/\1/p'; }
spread() { dotnet "$shotcheck" "$1" "$2" "$3" "$4" "$5" 2>/dev/null | sed -n 's/.* spread \([0-9.]*\) .*/\1/p'; }
ge() { [ -n "$1" ] && awk -v a="$1" -v b="$2" 'BEGIN { exit !(a >= b) }'; }
accent=fab81f
count() { grep -c -- "$1" "$2" || true; }

# ---- 1. the first start ----
cat >"$out/first.txt" <<SCRIPT
0.5 screenshot $shot/01-consent.png
3.5 pointer click 830 474
$(for i in $(seq 0 24); do awk -v i="$i" -v d="$shot" 'BEGIN { printf "%.4f screenshot %s/load-%02d.png\n", 5.45 + i / 60, d, i }'; done)
7.0 screenshot $shot/02-menu-rate.png
7.2 key tap Escape
7.6 screenshot $shot/03-menu.png
7.8 pointer click 224 494
8.2 pointer click 470 338
8.4 pointer click 920 338
8.6 pointer click 520 203
8.8 pointer click 609 271
9.2 screenshot $shot/04-settings.png
9.4 key tap Escape
9.8 screenshot $shot/05-back-from-settings.png
10.0 pointer click 224 294
10.4 screenshot $shot/06-modes.png
10.6 key tap Escape
11.0 screenshot $shot/07-back-from-modes.png
11.2 key tap Escape
11.6 screenshot $shot/08-quit-question.png
11.8 key tap Escape
12.2 screenshot $shot/09-question-closed.png
12.4 pointer click 924 38
12.8 screenshot $shot/10-offer.png
13.0 pointer click 490 440
14.0 screenshot $shot/11-video.png
16.8 pointer click 1200 80
17.2 screenshot $shot/12-paid.png
17.4 pointer click 924 38
17.8 screenshot $shot/13-offer-again.png
18.0 pointer click 790 440
18.4 pointer click 224 621
18.8 screenshot $shot/14-quit-from-menu.png
19.0 pointer click 490 440
21.0 screenshot $shot/15-not-quit.png
21.2 quit
SCRIPT
run_app "$out/first.log" --input "$out/first.txt" && check ok "the first start ran its script" || check no "the first start ran its script"
store
ge "$(near "$shot/01-consent.png" 480 215 320 35 $accent)" 0.05 && check ok "the consent pop-up shows its title" || check no "the consent pop-up shows its title"
[ "$(key ConsentPopUp)" = 1 ] && check ok "the store holds the consent" || check no "the store holds the consent ($(key ConsentPopUp))"
grep -q 'Rate Link ' "$out/first.log" && check ok "the accepted consent started the promotion chain" || check no "the accepted consent started the promotion chain"
part=0
for f in "$shot"/load-*.png; do
  [ -s "$f" ] || continue
  # the bar runs from x 323 to 957 at y 467..483: accent on its left end, not yet on its right end
  ge "$(near "$f" 330 470 40 10 $accent)" 0.6 && ! ge "$(near "$f" 910 470 40 10 $accent)" 0.3 && part=$((part + 1))
done
[ "$part" -ge 1 ] && check ok "the splash's loading bar was seen part-filled ($part shots)" || check no "the splash's loading bar was seen part-filled"
grep -q 'scene loaded: 1 Main Menu' "$out/first.log" && check ok "the splash led to the main menu" || check no "the splash led to the main menu"
ge "$(near "$shot/02-menu-rate.png" 350 410 180 60 $accent)" 0.5 && check ok "the rate panel opens over the first menu" || check no "the rate panel opens over the first menu"
ge "$(near "$shot/03-menu.png" 64 262 320 64 $accent)" 0.5 && ! ge "$(near "$shot/03-menu.png" 350 410 180 60 $accent)" 0.5 \
  && check ok "back closed the rate panel: PLAY shows" || check no "back closed the rate panel"
# the controls page with TILT chosen: its button lit in the selection blue
ge "$(near "$shot/04-settings.png" 534 250 150 42 00b4ff)" 0.4 && check ok "the settings show the control kind TILT chosen" || check no "the settings show TILT chosen"
ge "$(near "$shot/05-back-from-settings.png" 64 262 320 64 $accent)" 0.5 && check ok "back closed the settings" || check no "back closed the settings"
ge "$(near "$shot/06-modes.png" 310 300 320 140 $accent)" 0.5 && check ok "PLAY opened the mode card" || check no "PLAY opened the mode card"
ge "$(near "$shot/07-back-from-modes.png" 64 262 320 64 $accent)" 0.5 && ! ge "$(near "$shot/07-back-from-modes.png" 310 300 320 140 $accent)" 0.5 \
  && check ok "back closed the mode card" || check no "back closed the mode card"
ge "$(near "$shot/08-quit-question.png" 350 410 280 60 $accent)" 0.5 && check ok "back on the main panel asks about quitting" || check no "back on the main panel asks about quitting"
ge "$(near "$shot/09-question-closed.png" 64 262 320 64 $accent)" 0.5 && ! ge "$(near "$shot/09-question-closed.png" 350 410 280 60 $accent)" 0.5 \
  && check ok "back again closed the quit question" || check no "back again closed the quit question"
# the video: a wide picture over the menu; then the coins went up by the offer's 1,000, once
ge "$(near "$shot/10-offer.png" 350 410 280 60 $accent)" 0.5 && check ok "FREE COINS offers a video, its WATCH button lit" || check no "FREE COINS offers a video with WATCH lit"
ge "$(spread "$shot/11-video.png" 340 170 600 290)" 20 && check ok "the video plays over the menu" || check no "the video plays over the menu"
[ "$(count 'HandleRewardedAdRewarded event received' "$out/first.log")" = 1 ] && check ok "the video reported its reward once" || check no "the video reported its reward once"
coins1="$(key Coins)"
# a first start's purse of 500 plus the video's 1,000
[ "$coins1" = 1500 ] && check ok "the video paid 1,000 coins once (Coins $coins1)" || check no "the video paid 1,000 coins once (Coins ${coins1:-none}, wanted 1500)"
ge "$(near "$shot/12-paid.png" 840 20 60 36 $accent)" 0.1 && check ok "the menu shows the coins after the video" || check no "the menu shows the coins after the video"
ge "$(near "$shot/14-quit-from-menu.png" 350 410 280 60 $accent)" 0.5 && check ok "the menu's QUIT asks first" || check no "the menu's QUIT asks first"
[ ! -e "$shot/15-not-quit.png" ] && check ok "YES, QUIT ended the game" || check no "YES, QUIT ended the game"
grep -qE '^error:|Exception' "$out/first.log" && check no "the first start logged no errors" || check ok "the first start logged no errors"

# ---- 2. the second start: the settings are still set ----
# the rate panel answered NEVER this time: it stays away from now on
cat >"$out/second.txt" <<SCRIPT
3.5 pointer click 840 439
3.7 pointer click 224 494
3.9 pointer click 520 203
4.3 screenshot $shot/16-settings-kept.png
4.5 quit
SCRIPT
run_app "$out/second.log" --input "$out/second.txt" && check ok "the second start ran" || check no "the second start ran"
grep -q 'scene loaded: 0 Splash' "$out/second.log" && ! ge "$(near "$shot/16-settings-kept.png" 480 215 320 35 $accent)" 0.5 && check ok "a later start skips the consent" || check no "a later start skips the consent"
line="$(grep -m1 '^settings:' "$out/second.log" || true)"
grep -q 'music 0.25' <<<"$line" && grep -q 'control Tilt' <<<"$line" && grep -q 'at 70 %' <<<"$line" \
  && check ok "the music, the control kind and the resolution were kept ($line)" || check no "the settings were kept ($line)"
ge "$(near "$shot/16-settings-kept.png" 534 250 150 42 00b4ff)" 0.4 && check ok "the controls page shows TILT after the restart" || check no "the controls page shows TILT after the restart"
store
[ "$(key Coins)" = "$coins1" ] && check ok "the coins are still $coins1" || check no "the coins went from $coins1 to $(key Coins)"
[ "$(key rate)" = 0 ] && check ok "NEVER on the rate panel is stored" || check no "NEVER on the rate panel is stored ($(key rate))"

# ---- 3. a quick derby to its result, and back to the main menu ----
# the result card's advert closes by its X, then MAIN MENU; the drivers take a run-up, so even a quick
# derby's first wreck comes some 12 s in
cat >"$out/derby.txt" <<SCRIPT
1.0 key tap Escape
1.4 screenshot $shot/17-paused.png
1.6 key tap Escape
2.0 screenshot $shot/18-resumed.png
5.5 screenshot $shot/19-fight.png
17.0 pointer click 1200 80
17.6 screenshot $shot/20-result.png
17.8 pointer click 870 610
18.4 pointer click 1200 80
18.8 pointer click 870 610
21.5 screenshot $shot/21-main-menu.png
21.7 quit
SCRIPT
run_app "$out/derby.log" --scene "Quick Derby" --autopilot --cars 2 --input "$out/derby.txt" && check ok "the derby ran" || check no "the derby ran"
g() { dotnet "$shotcheck" "$1" 430 250 50 300 | awk '{ print int(($6 + $7 + $8) / 3) }'; }
ge "$(near "$shot/17-paused.png" 500 245 280 48 2a8a44)" 0.6 && [ "$(g "$shot/17-paused.png")" -le 45 ] && [ "$(g "$shot/18-resumed.png")" -ge 70 ] && check ok "back paused the derby and back again resumed it" || check no "back paused and resumed the derby"
ge "$(spread "$shot/19-fight.png" 300 150 680 350)" 8 && check ok "the arena is drawn in the fight" || check no "the arena is drawn in the fight"
result="$(grep -m1 '^match paid:' "$out/derby.log" || true)"
pay="$(sed -n 's/.* total \([0-9]*\), coins now.*/\1/p' <<<"$result")"
[ -n "$pay" ] && check ok "the derby reached its result ($result)" || check no "the derby reached its result"
ge "$(near "$shot/20-result.png" 515 85 250 35 $accent)" 0.15 && ge "$(near "$shot/20-result.png" 550 590 180 40 2a8a44)" 0.6 \
  && check ok "the result card shows MATCH OVER and its RESTART" || check no "the result card shows MATCH OVER and its RESTART"
store
[ -n "$pay" ] && [ "$(key Coins)" = "$((coins1 + pay))" ] && check ok "the store holds the derby's pay ($coins1 + $pay)" || check no "the store holds the derby's pay (${coins1} + ${pay:-none} != $(key Coins))"
coins2="$(key Coins)"
# the menu comes back without the rate panel (answered NEVER)
grep -q 'scene loaded: 1 Main Menu' "$out/derby.log" && ge "$(near "$shot/21-main-menu.png" 64 262 320 64 $accent)" 0.5 \
  && check ok "MAIN MENU on the result card led to the menu" || check no "MAIN MENU on the result card led to the menu"

# ---- 4. the replay of that derby ----
saved="$(ls -t "$data/replays/"*.replay 2>/dev/null | head -n 1)"
if [ -n "$saved" ]; then
  cat >"$out/replay.txt" <<SCRIPT
3.0 screenshot $shot/22-replay.png
3.2 quit
SCRIPT
  run_app "$out/replay.log" --replay "$saved" --input "$out/replay.txt" && check ok "the derby's replay played" || check no "the derby's replay played"
  ge "$(near "$shot/22-replay.png" 300 94 180 18 ffc428)" 0.03 && ge "$(spread "$shot/22-replay.png" 300 150 680 350)" 8 \
    && check ok "the replay shows the arena under its banner" || check no "the replay shows the arena under its banner"
  grep -qE '^error:|Exception' "$out/replay.log" && check no "the replay logged no errors" || check ok "the replay logged no errors"
else
  check no "the derby kept a replay"
fi

# ---- 5. killed in the middle of a match: every coin earned before it is kept ----
# the result card's advert may come a moment later: its X and MAIN MENU are pressed twice; then the
# garage (the next car, BUY, SELECT) and the arena menu (Concrete, UNLOCK, a harder level, START)
cat >"$out/kill.txt" <<SCRIPT
17.0 pointer click 1200 80
17.8 pointer click 870 610
18.4 pointer click 1200 80
18.8 pointer click 870 610
21.6 pointer click 224 366
22.2 screenshot $shot/22a-garage.png
22.4 pointer drag 560 420 820 430 0.4
23.4 pointer click 1204 360
23.9 screenshot $shot/22b-second-car.png
24.1 pointer click 640 660
24.6 screenshot $shot/22c-bought.png
24.8 pointer click 640 660
25.2 screenshot $shot/22d-selected.png
25.3 pointer click 224 294
25.9 pointer click 470 503
26.5 screenshot $shot/22e-arenas.png
26.7 pointer click 640 249
27.2 screenshot $shot/22f-unlock.png
27.4 pointer click 520 442
27.9 pointer click 470 518
28.3 screenshot $shot/22g-arena-set.png
28.5 pointer click 990 584
120 quit
SCRIPT
for try in 1 2; do
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$data" --scene "Quick Derby" --autopilot --cars 2 --input "$out/kill.txt" >"$out/kill.log" 2>&1 &
  game_pid=$!
  started=no
  for _ in $(seq 900); do
    if sed -n '/arena menu: arena .* started for/,$p' "$out/kill.log" | grep -q 'scene loaded: '; then started=yes; break; fi
    kill -0 "$game_pid" 2>/dev/null || break
    sleep 0.1
  done
  [ "$started" = yes ] && break
  wait "$game_pid" 2>/dev/null
  game_pid=""
  # the X server may not have come up: that is the machine; anything else fails below
  grep -qiE "$X_TROUBLE" "$out/kill.log" || break
  sleep 1
done
# the countdown takes about 3.6 s; cars at full strength fight for far longer than the next few seconds
sleep 6
# the game itself, by its id (xvfb-run's child); xvfb-run then takes its X server down
game="$(ps -o pid=,comm= --ppid "$game_pid" | awk '$2 == "dotnet" { print $1 }')"
[ -n "$game" ] && kill -9 $game
wait "$game_pid" 2>/dev/null
game_pid=""
result="$(grep -m1 '^match paid:' "$out/kill.log" || true)"
pay="$(sed -n 's/.* total \([0-9]*\), coins now.*/\1/p' <<<"$result")"
[ -n "$pay" ] && check ok "the quick derby paid $pay" || check no "the quick derby paid"
bought="$(grep -m1 'garage: car [0-9]* bought' "$out/kill.log" || true)"
grep -q 'garage: car 1 bought' "$out/kill.log" && grep -q 'garage: car 1 chosen' "$out/kill.log" && check ok "the garage bought and selected the second car" || check no "the garage bought and selected the second car"
# the garage: its title, the lock and BUY on the second car; the lock gone and SELECT once bought
ge "$(near "$shot/22a-garage.png" 580 95 120 30 $accent)" 0.15 && check ok "GARAGE opened the garage" || check no "GARAGE opened the garage"
ge "$(near "$shot/22b-second-car.png" 422 555 45 52 $accent)" 0.2 && ge "$(near "$shot/22b-second-car.png" 520 635 240 50 2a8a44)" 0.6 \
  && check ok "the second car shows its lock, price and BUY" || check no "the second car shows its lock, price and BUY"
! ge "$(near "$shot/22c-bought.png" 422 555 45 52 $accent)" 0.2 && ge "$(near "$shot/22c-bought.png" 520 635 240 50 2a8a44)" 0.6 \
  && check ok "the bought car's lock is gone, SELECT shows" || check no "the bought car's lock is gone, SELECT shows"
ge "$(near "$shot/22d-selected.png" 64 262 320 64 $accent)" 0.5 && check ok "SELECT went back to the menu" || check no "SELECT went back to the menu"
ge "$(near "$shot/22e-arenas.png" 460 95 360 30 $accent)" 0.15 && check ok "ARENAS opened the arena menu" || check no "ARENAS opened the arena menu"
ge "$(near "$shot/22f-unlock.png" 420 415 200 55 2a8a44)" 0.6 && check ok "a locked arena asks to unlock it" || check no "a locked arena asks to unlock it"
ge "$(near "$shot/22g-arena-set.png" 885 550 210 70 2a8a44)" 0.6 && ge "$(spread "$shot/22g-arena-set.png" 460 150 360 200)" 15 \
  && check ok "Concrete is open, its picture shown, START lit" || check no "Concrete is open, its picture shown, START lit"
unlock="$(sed -n "s/.*arena menu: arena 1 'Concrete' unlocked for \([0-9]*\) Coins.*/\1/p" "$out/kill.log" | head -n 1)"
fee="$(sed -n 's/.*arena menu: arena 1 started for \([0-9]*\) coins.*/\1/p' "$out/kill.log" | head -n 1)"
[ -n "$unlock" ] && [ -n "$fee" ] && check ok "Concrete unlocked for $unlock, the fee of $fee paid" || check no "Concrete unlocked and the fee paid"
grep -q "the player drives 'Pip' (car 1)" "$out/kill.log" && check ok "the derby spawned the chosen car" || check no "the derby spawned the chosen car"
[ "$started" = yes ] && ! grep -q '^summary:' "$out/kill.log" && [ "$(count '^match paid:' "$out/kill.log")" = 1 ] \
  && check ok "the game was killed in the middle of the arena's derby" || check no "the game was killed in the middle of the arena's derby"
store
[ "$(key store-damaged)" = "" ] && check ok "the killed game's store reads back whole" || check no "the killed game's store reads back whole"
price=150
want=$((coins2 + ${pay:-0} - price - ${unlock:-0} - ${fee:-0}))
[ -n "$pay" ] && [ -n "$fee" ] && [ "$(key Coins)" = "$want" ] && check ok "every coin earned and spent before the kill is there ($coins2 + $pay - $price - $unlock - $fee = $(key Coins))" \
  || check no "coins after the kill: $(key Coins), wanted $coins2 + ${pay:-none} - $price - ${unlock:-none} - ${fee:-none}"
[ "$(key Car1)" = 1 ] && [ "$(key CarSelected)" = 1 ] && [ "$(key Map1)" = 1 ] && [ "$(key DifficultyLevel)" = 1 ] \
  && check ok "the store owns and selects car 1, has Concrete open and the harder level set" \
  || check no "the store: Car1=$(key Car1) CarSelected=$(key CarSelected) Map1=$(key Map1) DifficultyLevel=$(key DifficultyLevel)"

# ---- 6. the next start: a career level, the achievements ----
# adverts may come over the menu when it is back from the level screen: their X is pressed a few times
cat >"$out/career.txt" <<SCRIPT
3.5 screenshot $shot/23-after-kill.png
3.8 pointer click 224 294
4.2 pointer click 810 371
5.5 screenshot $shot/24-levels.png
5.8 pointer click 265 285
7.0 key down W
11.0 screenshot $shot/25-rings.png
16.0 key up W
22.0 screenshot $shot/26-level-done.png
22.5 pointer click 370 539
23.5 screenshot $shot/27-levels-after.png
23.8 key tap Escape
25.0 pointer click 1200 80
25.5 pointer click 1200 80
26.0 pointer click 1200 80
26.5 screenshot $shot/28-menu-again.png
26.8 pointer click 346 674
27.1 pointer click 730 674
27.5 pointer click 224 430
28.0 screenshot $shot/29-achievements.png
28.2 pointer click 980 398
28.5 pointer click 980 538
28.9 pointer click 980 312
29.3 screenshot $shot/30-skip.png
29.5 pointer click 520 430
30.0 screenshot $shot/31-next-tier.png
30.2 key tap Escape
30.6 screenshot $shot/32-achievements-closed.png
30.8 quit
SCRIPT
run_app "$out/career.log" --input "$out/career.txt" && grep -q 'scene loaded: 1 Main Menu' "$out/career.log" \
  && check ok "the game starts again after the kill" || check no "the game starts again after the kill"
ge "$(near "$shot/23-after-kill.png" 64 262 320 64 $accent)" 0.5 && check ok "the menu after the kill shows PLAY" || check no "the menu after the kill shows PLAY"
before="$out/store-before-career.txt"
cp "$out/store.txt" "$before"
store
coins3="$(sed -n 's/^Coins=//p' "$before")"
gems3="$(sed -n 's/^Gems=//p' "$before")"
grep -q 'level screen: levels 1 to 1 of 16 open' "$out/career.log" && check ok "CAREER opened the level screen with level 1 open" || check no "CAREER opened the level screen with level 1 open"
# level 2's tile: dark and locked before, the open blue after
blue=2a69b5
! ge "$(near "$shot/24-levels.png" 425 210 180 150 $blue)" 0.5 && ge "$(near "$shot/27-levels-after.png" 425 210 180 150 $blue)" 0.5 \
  && check ok "the level screen shows level 2 locked, then open" || check no "the level screen shows level 2 locked, then open"
ge "$(spread "$shot/25-rings.png" 20 20 300 110)" 20 && ge "$(spread "$shot/25-rings.png" 300 150 680 350)" 8 \
  && check ok "the ring course is drawn with its ring count" || check no "the ring course is drawn with its ring count"
grep -q 'ring level 1 done' "$out/career.log" && check ok "level 1 was driven through every ring" || check no "level 1 was driven through every ring"
ge "$(near "$shot/26-level-done.png" 440 155 400 40 $accent)" 0.2 && check ok "the end panel says the level is complete" || check no "the end panel says the level is complete"
[ "$(key LevelComplete)" = 2 ] && check ok "the store has level 2 open" || check no "the store has level 2 open ($(key LevelComplete))"
grep -q 'scene loaded: 1 Main Menu' <(sed -n '/scene loaded: 800/,$p' "$out/career.log") && check ok "back on the level screen went to the main menu" || check no "back on the level screen went to the main menu"
# the achievements: the social page and the share done, so their rows' COLLECT is lit; the score's
# only once the derbies have paid 5,000 in all
green=2a8a44
score="$(sed -n 's/^TotalScore=//p' "$before")"
score_done=no; [ -n "$score" ] && ge "$score" 5000 && score_done=yes
score_lit=no; ge "$(near "$shot/29-achievements.png" 880 235 200 48 $green)" 0.3 && score_lit=yes
ge "$(near "$shot/29-achievements.png" 880 375 200 48 $green)" 0.6 && ge "$(near "$shot/29-achievements.png" 880 515 200 48 $green)" 0.6 \
  && [ "$score_lit" = "$score_done" ] \
  && check ok "the achievements offer COLLECT on the rows done (the score of ${score:-0}: $score_done)" || check no "the achievements offer COLLECT on the rows done (score ${score:-none}, its row lit: $score_lit)"
grep -q 'community' "$out/links.txt" 2>/dev/null && check ok "COMMUNITY opened the social page" || check no "COMMUNITY opened the social page"
ge "$(near "$shot/30-skip.png" 460 265 360 35 $accent)" 0.15 && check ok "SKIP asks first" || check no "SKIP asks first"
ge "$(near "$shot/31-next-tier.png" 552 125 176 35 $accent)" 0.15 && check ok "the next tier's rows show" || check no "the next tier's rows show"
# two rows paid 2,000 each, a ring level 2,000; the skip took 3 gems and the tier moved on
[ -n "$coins3" ] && [ "$(key Coins)" = "$((coins3 + 6000))" ] && check ok "the ring level and two rows paid 6,000 ($coins3 -> $(key Coins))" || check no "the ring level and two rows paid 6,000 (${coins3:-none} -> $(key Coins))"
[ -n "$gems3" ] && [ "$(key Gems)" = "$((gems3 - 3))" ] && [ "$(key TierNo)" = 1 ] && [ "$(key ShareLink)" = 1 ] \
  && check ok "the skip took 3 gems and the first tier is done" || check no "the skip took 3 gems and the first tier is done (gems ${gems3:-none} -> $(key Gems), tier $(key TierNo))"
ge "$(near "$shot/32-achievements-closed.png" 64 262 320 64 $accent)" 0.5 && check ok "back closed the achievements" || check no "back closed the achievements"
grep -qE '^error:|Exception' "$out/career.log" && check no "the career run logged no errors" || check ok "the career run logged no errors"

# ---- 7. the level just opened, driven from the keyboard under the wheel controls ----
# full throttle, then a turn right and (after a moment straight on) a turn left: the car bought in the
# garage turns the way the keys say; "report" lines give its heading before and after each turn
cat >"$out/steer.txt" <<SCRIPT
4.5 key down W
5.5 report before-right
5.5 key down D
6.1 key up D
6.1 report right
6.5 report before-left
6.5 key down A
7.1 key up A
7.1 report left
7.2 screenshot $shot/33-level-2-steered.png
7.3 quit
SCRIPT
# step 1 chose the tilt controls: back to the wheel, the kind a new player starts with
python3 tests/e2e/store.py "$data/prefs.dat" set GameMode=string:Wheel
run_app "$out/steer.log" --scene "Level 2" --input "$out/steer.txt" && check ok "level 2 ran" || check no "level 2 ran"
turned() { sed -n "s/^report $1: .* turned=\(-\{0,1\}[0-9]*\).*/\1/p" "$out/steer.log" | tail -n 1; }
delta() { local a b; a="$(turned "before-$1")" b="$(turned "$1")"; [ -n "$a" ] && [ -n "$b" ] && echo $((b - a)); }
r="$(delta right)" l="$(delta left)"
grep -q "control Wheel" "$out/steer.log" && [ -n "$r" ] && [ -n "$l" ] && [ "$r" -ge 10 ] && [ "$l" -le -10 ] \
  && check ok "D turned the car right ($r degrees) and A left ($l) under the wheel controls" \
  || check no "D and A under the wheel controls turned the car ${r:-?} and ${l:-?} degrees"

echo "firsthour e2e: screenshots in $shot"
[ "$fails" -eq 0 ]
