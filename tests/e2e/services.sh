#!/usr/bin/env bash
# End-to-end test of the services in the real window under a virtual X server, against the promotion
# server on loopback: the consent pop-up of a first launch is accepted by a scripted click; the next
# launch opens the ads bench, where the chain brings the ads in, and scripted clicks show an interstitial
# and a rewarded video, closed by their close buttons. SHOTS=DIR keeps the screenshots.
set -euo pipefail
cd "$(dirname "$0")/../.."
config="${CONFIG:-Release}"
app="app/bin/$config/net10.0/Dentwork.dll"
server="tools/PromoServer/bin/$config/net10.0/PromoServer.dll"
[ -f "$app" ] || dotnet build app/Dentwork.App.csproj -c "$config" -nologo -v quiet
[ -f "$server" ] || dotnet build tools/PromoServer/PromoServer.csproj -c "$config" -nologo -v quiet
out="$(mktemp -d)"; [ -n "${KEEP:-}" ] && echo "e2e: files in $out"
shots="${SHOTS:-$out}"
mkdir -p "$shots"
data="$out/data"
mkdir -p "$data"
port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1]); s.close()')
dotnet "$server" --folder "$out/promo" --port "$port" --sample "Dentwork" >"$out/server.log" 2>&1 &
server_pid=$!
trap 'kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; [ -n "${KEEP:-}" ] || rm -rf "$out"' EXIT
# the server is a .NET process too: on a busy machine it can take several seconds to listen
for _ in $(seq 300); do
  grep -q 'promotion server on' "$out/server.log" && break
  sleep 0.1
done
cat >"$data/services.json" <<JSON
{ "server": "http://127.0.0.1:$port", "gameName": "Dentwork", "adLoadDelay": 1, "adRewardSeconds": 3 }
JSON

fails=0
check() {
  if [ "$1" = ok ]; then
    echo "e2e: pass $2"
  else
    echo "e2e: FAIL $2" >&2
    fails=$((fails + 1))
  fi
}
run_app() {
  local log="$1"
  shift
  for try in 1 2; do
    if xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$app" --data-dir "$data" "$@" >"$log" 2>&1; then
      return 0
    fi
    # xvfb-run -a can lose the race for a display: that is the machine, not the game
    grep -qiE 'xvfb failed to start|cannot open display|server already active|failed to initialize glfw' "$log" || break
    sleep 1
  done
  grep -v '^ALSA' "$log" >&2 || true
  return 1
}

# 1. the first launch: the pop-up, its accept button after 3 s, a click on it
cat >"$out/accept.txt" <<'IN'
3.5 pointer 800 484
3.6 click
IN
run_app "$out/first.log" --scene 0 --frames 300 --input "$out/accept.txt" --screenshot "$shots/consent-accepted.png" || check no "the first launch ran"
run_app "$out/popup.log" --data-dir "$out/fresh" --scene 0 --frames 240 --screenshot "$shots/consent.png" || check no "a fresh launch ran"
grep -q 'Rate Link ' "$out/first.log" && check ok "accepting consent started the promotion chain" || check no "accepting consent started the promotion chain"
grep -q 'Rate Link ' "$out/popup.log" && check no "without consent nothing starts" || check ok "without consent nothing starts"

# 2. the next launch in the ads bench: an interstitial, closed, then a rewarded video watched to the end
cat >"$out/ads.txt" <<'IN'
9.0 pointer 640 360
9.1 click
IN
run_app "$out/interstitial.log" --scene "Ads Check" --frames 660 --input "$out/ads.txt" --screenshot "$shots/interstitial.png" || check no "the interstitial launch ran"
grep -q 'HandleInterstitialOpened event received' "$out/interstitial.log" && check ok "a click showed an interstitial" || check no "a click showed an interstitial"

cat >"$out/video.txt" <<'IN'
9.0 pointer 640 270
9.1 click
IN
run_app "$out/video.log" --scene "Ads Check" --frames 660 --input "$out/video.txt" --screenshot "$shots/rewarded.png" || check no "the rewarded launch ran"
grep -q 'HandleRewardedAdOpening event received' "$out/video.log" && check ok "a click showed a rewarded video" || check no "a click showed a rewarded video"

cat >"$out/paid.txt" <<'IN'
9.0 pointer 640 270
9.1 click
13.0 pointer 1200 80
13.1 click
IN
run_app "$out/paid.log" --scene "Ads Check" --frames 900 --input "$out/paid.txt" --screenshot "$shots/paid.png" || check no "the paid launch ran"
grep -q 'HandleRewardedAdRewarded event received for 10 coins' "$out/paid.log" && grep -q 'HandleRewardedAdClosed event received' "$out/paid.log" \
  && check ok "a video watched to the end and closed reported its reward" || check no "a video watched to the end and closed reported its reward"
[ "$(grep -c 'ads bench: the video paid 500 coins' "$out/paid.log")" = 1 ] && check ok "the video paid its coins once" || check no "the video paid its coins once"
grep -q 'ads bench: the video paid' "$out/video.log" && check no "a video still on the screen paid nothing" || check ok "a video still on the screen paid nothing"
# 3. a plain later start: past the consent at once, the splash, the main menu's FREE COINS offer watched to the end
cat >"$out/menu.txt" <<'IN'
8.0 pointer click 640 439
8.5 pointer click 924 38
9.0 pointer click 490 440
13.0 pointer click 1200 80
IN
run_app "$out/menu.log" --frames 840 --input "$out/menu.txt" --screenshot "$shots/menu-paid.png" || check no "the main menu launch ran"
grep -q 'scene loaded: 1 Main Menu' "$out/menu.log" && grep -q 'HandleRewardedAdRewarded event received' "$out/menu.log" && grep -q 'HandleRewardedAdClosed event received' "$out/menu.log" \
  && check ok "the main menu's offer played a video to its reward" || check no "the main menu's offer played a video to its reward"
grep -q '"event":"Native"' "$data/analytics-events.jsonl" && grep -q '"kind":"impression"' "$data/attribution.jsonl" \
  && check ok "the main menu's promotion slot showed a card and reported it" || check no "the main menu's promotion slot showed a card and reported it"
# 4. an interstitial in a match (the repair key asks for one): it holds the match's time until its close
# button is clicked, and the match's replay, which has no ads, puts a card up at the same frames and
# ends as the match did
cat >"$out/match.txt" <<'IN'
9.0 key tap R
10.0 screenshot SHOTS/match-ad.png
11.0 pointer click 1200 80
15.0 quit
IN
sed -i "s|SHOTS|$shots|" "$out/match.txt"
run_app "$out/match.log" --scene Concrete --cars 2 --seed 5 --input "$out/match.txt" || check no "the match launch ran"
grep -q 'HandleInterstitialOpened event received' "$out/match.log" && check ok "the repair key showed an interstitial in the match" || check no "the repair key showed an interstitial in the match"
kept="$(ls -t "$data/replays/"*.replay 2>/dev/null | head -n 1)"
grep -q '^#! ad open' "$kept" && grep -q '^#! ad close' "$kept" && check ok "the match's replay says when the ad was up ($(grep '^#! ad' "$kept" | tr '\n' ' '))" || check no "the match's replay holds no ad lines"
fields() { grep '^summary:' | tail -n 1 | grep -oE '(driven|player|field)=[^ ]*' | tr '\n' ' '; }
played="$(fields <"$out/match.log")"
replayed="$(dotnet "$app" --headless --replay "$kept" --data-dir "$out/replayed" 2>&1 | fields)"
[ -n "$played" ] && [ "$played" = "$replayed" ] && check ok "the match's replay with its ad ends as the match did: $played" || check no "the replay with an ad ended elsewhere: \"$replayed\" against \"$played\""
# (a match's summary counts its "crashes=")
# the same replay in the window: our own card is up over the match 9.4 s in (its striped picture), gone at 11.5 s
cat >"$out/viewer.txt" <<IN
9.4 screenshot $shots/replay-ad.png
11.5 screenshot $shots/replay-after-ad.png
11.7 quit
IN
run_app "$out/viewer.log" --replay "$kept" --input "$out/viewer.txt" || check no "the replay's window launch ran"
stripes() { dotnet "tests/shotcheck/bin/$config/net10.0/Dentwork.ShotCheck.dll" "$1" 360 180 560 270 near d9521f | sed -n 's/.* near \([0-9.]*\).*/\1/p'; }
up="$(stripes "$shots/replay-ad.png")"; gone="$(stripes "$shots/replay-after-ad.png")"
awk -v u="${up:-0}" -v g="${gone:-1}" 'BEGIN { exit !(u >= 0.2 && g < 0.05) }' && check ok "the replay in the window shows its card while the match's ad was up and not after ($up, then $gone)" || check no "the replay's card in the window: \"$up\" while up, \"$gone\" after"
grep -hvE '^summary:' "$out"/*.log | grep -qE 'Exception|crash' && check no "no exception in any log" || check ok "no exception in any log"
if [ "$fails" -gt 0 ]; then
  exit 1
fi
