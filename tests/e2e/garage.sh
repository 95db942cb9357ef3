#!/usr/bin/env bash
# End-to-end test of the garage and the arena menu in the real window, from a fresh data folder: the
# main menu renders the arena pictures, the garage turns the car by a drag, buys the second car with
# coins and selects it, the arena menu unlocks "Concrete", a difficulty is picked, the fee is paid, the
# match runs with the chosen car and opponent count (autopilot), its result screen leads back to the
# main menu, and the store read back holds the right balances.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
if [ ! -f "$app" ]; then
  dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
fi
out="${GARAGE_E2E_OUT:-$(mktemp -d)}"
data="$out/data"
mkdir -p "$data"
[ -n "${GARAGE_E2E_OUT:-}" ] || trap 'rm -rf "$out"' EXIT
log="$out/run.log"
script="$out/flow.txt"

# window pixels at 1280 x 720; times in game seconds (the window steps 1/60 s a frame with a script)
cat >"$script" <<SCRIPT
1.5 pointer click 640 439
2.0 screenshot $out/01-menu.png
2.2 pointer click 224 366
2.8 screenshot $out/02-garage.png
3.0 pointer drag 560 420 820 430 0.4
3.6 screenshot $out/03-spin.png
4.5 pointer click 1204 360
5.0 screenshot $out/04-second-car.png
5.2 pointer click 640 660
5.7 screenshot $out/05-bought.png
5.9 pointer click 640 660
6.4 pointer click 224 294
7.0 pointer click 470 503
7.6 screenshot $out/06-arenas.png
7.8 pointer click 640 249
8.3 screenshot $out/07-unlock.png
8.5 pointer click 520 442
9.0 pointer click 470 518
9.4 pointer click 210 518
9.8 screenshot $out/08-detail.png
10.0 pointer click 990 584
18 screenshot $out/09-match.png
SCRIPT
# the match itself is watched in longer frames (five physics steps a picture, as on a slow machine): it
# is drawn a fifth as often, so the script waits a fraction as long for its end
echo "18.1 frame 0.1" >>"$script"
# the match plays on (autopilot) until its result card shows; then its MAIN MENU, pressed again in case
# an advert came over the card first, and the main menu once it is back
cat >>"$script" <<SCRIPT
20 wait widget LevelComplete/Card/Home within 480
20.5 pointer click @LevelComplete/Card/Home
22 pointer click @LevelComplete/Card/Home
23.5 pointer click @LevelComplete/Card/Home
24 wait scene Main Menu within 30
24.1 frame 0.0166667
25.5 screenshot $out/10-back-in-menu.png
26 quit
SCRIPT

run_app() {
  rm -rf "$data" && mkdir -p "$data"
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene 1 --autopilot --data-dir "$data" --input "$script" >"$log" 2>&1
}
if ! run_app; then
  if grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$log"; then
    echo "e2e: the X server did not come up; trying once more" >&2
    sleep 1
    run_app || { echo "e2e: FAIL the app exited with an error" >&2; grep -v '^ALSA' "$log" >&2; exit 1; }
  else
    echo "e2e: FAIL the app exited with an error" >&2
    grep -v '^ALSA' "$log" >&2 || true
    exit 1
  fi
fi

fails=0
check() {
  if [ "$1" = ok ]; then echo "e2e: pass $2"; else echo "e2e: FAIL $2" >&2; fails=$((fails + 1)); fi
}
has() { grep -qF -- "$1" "$log"; }
store="$(python3 tests/e2e/readstore.py "$data/prefs.dat")"
key() { sed -n "s/^$1=//p" <<<"$store"; }

for shot in 01-menu 02-garage 03-spin 04-second-car 05-bought 06-arenas 07-unlock 08-detail 09-match 10-back-in-menu; do
  f="$out/$shot.png"
  [ -s "$f" ] && [ "$(stat -c %s "$f")" -gt 20000 ] && check ok "screenshot $shot was taken" || check no "screenshot $shot was taken"
done
pictures=$(ls "$data/pictures"/*.png 2>/dev/null | wc -l)
[ "$pictures" -eq 3 ] && check ok "the three arena pictures were rendered into the data folder" || check no "the three arena pictures were rendered ($pictures)"
has "garage: car 1 bought" && check ok "the second car was bought" || check no "the second car was bought"
has "garage: car 1 chosen" && check ok "the second car was selected" || check no "the second car was selected"
has "arena menu: arena 1 'Concrete' unlocked for 250 Coins" && check ok "Concrete was unlocked" || check no "Concrete was unlocked"
has "arena menu: arena 1 started for 50 coins" && check ok "the entry fee was paid" || check no "the entry fee was paid"
has "the player drives 'Pip' (car 1)" && check ok "the match spawned the chosen car" || check no "the match spawned the chosen car"
has "totalVehicle 3" && check ok "the match fielded the difficulty's three opponents" || check no "the match fielded three opponents"
menus=$(grep -c 'scene loaded: 1 Main Menu' "$log" || true)
[ "$menus" -ge 3 ] && check ok "the result screen led back to the main menu" || check no "the result screen led back to the main menu ($menus main-menu loads)"
[ "$(key Car1)" = 1 ] && [ "$(key CarSelected)" = 1 ] && check ok "the store owns and selects car 1" || check no "the store owns and selects car 1"
[ "$(key Map1)" = 1 ] && [ "$(key Concrete)" = 1.0 ] && check ok "the store has Concrete unlocked and counted" || check no "the store has Concrete unlocked and counted"
[ "$(key NewCar)" = 1.0 ] && check ok "one purchase counted once" || check no "one purchase counted once ($(key NewCar))"
[ "$(key TotalVehicles)" = 3 ] && [ "$(key DifficultyLevel)" = 0 ] && [ "$(key Currentlevel)" = 1 ] && check ok "the store holds the chosen arena and difficulty" || check no "the store holds the chosen arena and difficulty"
[ "$(key Gems)" = 10 ] && check ok "the gems are untouched" || check no "the gems are untouched ($(key Gems))"
score="$(key TotalScore)"
coins="$(key Coins)"
# 500 at the first start, less 150 for the car, 250 for the arena and 50 for the fee, plus the match's pay
want=$(python3 -c "print(50 + int(float('${score:-0}')))")
[ -n "$score" ] && [ "${score%.*}" -gt 0 ] && [ "$coins" = "$want" ] && check ok "coins $coins = 50 + the match's pay ${score%.*}" || check no "coins ${coins:-none} should be 50 + the match's pay (${score:-none})"
if [ "$fails" -gt 0 ]; then
  grep -v '^ALSA\|^analytics' "$log" | tail -40 >&2
  exit 1
fi
