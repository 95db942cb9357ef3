#!/usr/bin/env bash
# Kills the game at random moments and checks the store after each kill; too slow for CI.
#   bench/kill-store.sh [KILLS]   (default 1000)
# 1. The store writer of the kill test, KILLS rounds: every key of every completed frame must survive.
# 2. Real headless matches (the quick derby, cars on autopilot), KILLS/4 rounds, killed 0.3-3 s in:
#    the store is never damaged and the coins never go down (every completed match's pay survives).
set -uo pipefail
cd "$(dirname "$0")/.."
kills="${1:-1000}"
dotnet build Dentwork.slnx -c Release -nologo -v quiet -clp:ErrorsOnly || exit 1
echo "kill-store: $kills kills of the store writer"
DENTWORK_KILL_ROUNDS="$kills" dotnet test tests/platform -c Release --no-build -nologo -v quiet --filter StoreKill || exit 1

matches=$((kills / 4))
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
app=(dotnet app/bin/Release/net10.0/Dentwork.dll --headless --scene "Quick Derby" --autopilot --cars 3 --frames 100000 --data-dir "$data")
get=(dotnet tests/storechild/bin/Release/net10.0/Dentwork.StoreChild.dll --get "$data" Coins)
last=-1
paid=0
for i in $(seq 1 "$matches"); do
  "${app[@]}" >/dev/null 2>&1 &
  pid=$!
  sleep "$(awk -v r="$RANDOM" 'BEGIN { printf "%.2f", 0.3 + (r % 270) / 100 }')"
  kill -9 "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  out="$("${get[@]}")" || { echo "kill-store: FAIL the store was damaged after kill $i" >&2; exit 1; }
  coins="$(sed -n 's/^Coins=//p' <<<"$out")"
  if [ "$coins" -lt "$last" ]; then
    echo "kill-store: FAIL kill $i: coins went from $last to $coins" >&2
    exit 1
  fi
  [ "$coins" -gt "$last" ] && paid=$((paid + 1))
  last="$coins"
done
echo "kill-store: $matches matches killed, $paid of them paid before the kill, coins only ever rose (now $last), the store never damaged"
