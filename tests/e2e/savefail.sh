#!/usr/bin/env bash
# A data folder whose store cannot be written (a folder stands where the store's temp file goes, which
# even root cannot replace by a file): the window says so in a red banner over the main menu, and no
# store file appears. Once the folder can be written again, the next start shows no banner and keeps
# the first-start balances.
set -uo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
check_tool="tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll"
store_tool="tests/storechild/bin/$config/net10.0/Dentwork.StoreChild.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
[ -f "$check_tool" ] || dotnet build tests/shotcheck/Dentwork.ShotCheck.csproj -c "$config" -nologo -v quiet
[ -f "$store_tool" ] || dotnet build tests/storechild/Dentwork.StoreChild.csproj -c "$config" -nologo -v quiet
out="$(mktemp -d)"
trap 'rm -rf "$out"' EXIT
fails=0
pass() { echo "savefail e2e: pass $*"; }
fail() { echo "savefail e2e: FAIL $*" >&2; fails=$((fails + 1)); }

mkdir -p "$out/data/prefs.dat.tmp/blocked"
cat >"$out/menu.txt" <<SCRIPT
2.5 screenshot $out/shot.png
2.7 quit
SCRIPT
run() {
  xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene 1 --data-dir "$out/data" --input "$out/menu.txt" >"$out/run.log" 2>&1 \
    || { sleep 1; xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --scene 1 --data-dir "$out/data" --input "$out/menu.txt" >"$out/run.log" 2>&1; }
}
banner() { dotnet "$check_tool" "$out/shot.png" 200 92 880 28 near 8C0D0A | sed -n 's/.* near \([0-9.]*\).*/\1/p'; }

run || { grep -v '^ALSA' "$out/run.log" >&2; echo "savefail e2e: FAIL the app exited with an error" >&2; exit 1; }
share="$(banner)"
if awk -v s="${share:-0}" 'BEGIN { exit !(s >= 0.5) }'; then pass "the banner shows while nothing can be written (${share} red)"; else fail "no banner while the store cannot be written (${share:-no} red)"; fi
if [ ! -e "$out/data/prefs.dat" ]; then pass "no store file claims to hold the balances"; else fail "a store file was written through the blocked temp"; fi
grep -q "progress: the store cannot be written" "$out/run.log" && pass "the log says why" || fail "the log does not say the store cannot be written"

rm -rf "$out/data/prefs.dat.tmp"
run || { grep -v '^ALSA' "$out/run.log" >&2; echo "savefail e2e: FAIL the second start exited with an error" >&2; exit 1; }
share="$(banner)"
if awk -v s="${share:-1}" 'BEGIN { exit !(s < 0.05) }'; then pass "no banner once the store is written (${share} red)"; else fail "the banner stays after a write worked (${share:-no} red)"; fi
coins="$(dotnet "$store_tool" --get "$out/data" Coins | sed -n 's/^Coins=//p')"
[ "$coins" = "500" ] && pass "the first-start coins are on disk" || fail "Coins on disk is '${coins:-nothing}', not 500"

[ "$fails" -eq 0 ] || exit 1
echo "savefail e2e: all passed"
