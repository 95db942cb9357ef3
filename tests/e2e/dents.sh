#!/usr/bin/env bash
# The crash test in the real window: a nose into a wall, a ram into a parked car's door and a car backed
# into a barrier, each pictured before and after from the same place. The rammed door must show its
# crease (darker, and the light broken up across it), the backed-in tail must change too, and the drawn
# dents must go deeper than the colliders'. Each check reads a patch of a picture (tests/shotcheck).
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
# the rear hit's picture is taken at 21.7 s
echo "22.5 quit" >"$out/crash.txt"
log="$out/run.log"
run_app() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene "Crash Test" --data-dir "$data" --input "$out/crash.txt" >"$log" 2>&1
}
if ! run_app; then
  if grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw|x11' "$log"; then
    echo "dents e2e: the X server did not come up; trying once more" >&2
    sleep 1
  fi
  if ! run_app; then
    echo "dents e2e: FAIL the app exited with an error" >&2
    grep -v '^ALSA' "$log" >&2
    exit 1
  fi
fi

fails=0
check() {
  if [ "$1" = ok ]; then
    echo "dents e2e: pass $2"
  else
    echo "dents e2e: FAIL $2" >&2
    fails=$((fails + 1))
  fi
}
for f in front-before front side-before side rear-before rear; do
  [ -s "$data/crash-$f.png" ] || check no "the $f picture was written"
done
if [ "$fails" -gt 0 ]; then
  grep -v '^ALSA' "$log" >&2
  exit 1
fi

# "R G B SPREAD" of a patch: FILE X Y W H
stat() { dotnet "$check_tool" "$1" "$2" "$3" "$4" "$5" | awk '{ printf "%d %d %d %d", $7, $8, $9, $11 }'; }
grey() { stat "$@" | awk '{ printf "%d", ($1 + $2 + $3) / 3 }'; }
# the darkest 25-pixel square of a patch: FILE X Y W H (a crease is a dark fold somewhere in the panel)
darkest() {
  local file=$1 x=$2 y=$3 w=$4 h=$5 args=()
  for ((j = y; j + 25 <= y + h; j += 25)); do
    for ((i = x; i + 25 <= x + w; i += 25)); do
      args+=("$i" "$j" 25 25)
    done
  done
  dotnet "$check_tool" "$file" "${args[@]}" | awk '{ g = ($7 + $8 + $9) / 3; if (NR == 1 || g < m) m = g } END { printf "%d", m }'
}

# the rammed door, inside its outline in both pictures (the hit shoves the car a little)
door=(500 345 150 60)
read -r _ _ _ s0 <<<"$(stat "$data/crash-side-before.png" "${door[@]}")"
read -r _ _ _ s1 <<<"$(stat "$data/crash-side.png" "${door[@]}")"
g0=$(grey "$data/crash-side-before.png" "${door[@]}"); g1=$(grey "$data/crash-side.png" "${door[@]}")
d0=$(darkest "$data/crash-side-before.png" "${door[@]}"); d1=$(darkest "$data/crash-side.png" "${door[@]}")
echo "dents e2e: door grey $g0 -> $g1, spread $s0 -> $s1, darkest square $d0 -> $d1"
[ $((g0 - g1)) -ge 30 ] && check ok "the rammed door is darker ($g0 -> $g1)" || check no "the rammed door is darker ($g0 -> $g1)"
[ $((d0 - d1)) -ge 40 ] && check ok "the door's crease shows as a dark fold ($d0 -> $d1)" || check no "the door's crease shows as a dark fold ($d0 -> $d1)"
[ "$s1" -gt "$s0" ] && check ok "the light breaks up across the dented door (spread $s0 -> $s1)" || check no "the light breaks up across the dented door (spread $s0 -> $s1)"

# the tail backed into the barrier
tail=(600 300 110 110)
t0=$(grey "$data/crash-rear-before.png" "${tail[@]}"); t1=$(grey "$data/crash-rear.png" "${tail[@]}")
[ $((t0 - t1)) -ge 8 ] && check ok "the backed-in tail changed ($t0 -> $t1)" || check no "the backed-in tail changed ($t0 -> $t1)"

# the log's last report: the rammed car's drawn dent deeper than its collider's
line=$(grep 'crash test t=22' "$log" | tail -1 | tr ';' '\n' | grep Interceptor)
drawn=$(sed -nE 's/.*deepest dent ([0-9.]+) m drawn.*/\1/p' <<<"$line")
hull=$(sed -nE 's/.*drawn ([0-9.]+) m collider.*/\1/p' <<<"$line")
if [ -n "$drawn" ] && [ -n "$hull" ] && awk -v a="$drawn" -v b="$hull" 'BEGIN { exit !(a > b && a >= 0.1) }'; then
  check ok "the rammed car's drawn dent ($drawn m) is deeper than its collider's ($hull m)"
else
  check no "the rammed car's drawn dent ($drawn m) is deeper than its collider's ($hull m)"
fi
grep -qE 'Exception' "$log" && check no "no exception in the log" || check ok "no exception in the log"

if [ "$fails" -gt 0 ]; then
  grep -v '^ALSA' "$log" >&2
  exit 1
fi
