#!/usr/bin/env bash
# The headless host: a plain run exits 0 with a summary; bad input exits non-zero with a message.
set -uo pipefail
cd "$(dirname "$0")/../.."
app=(dotnet app/bin/Release/net10.0/Dentwork.dll)
data=$(mktemp -d)
fail() { echo "headless e2e: $*" >&2; exit 1; }

out=$("${app[@]}" --headless --frames 120 --data-dir "$data") || fail "a plain headless run failed: $out"
last=$(printf '%s\n' "$out" | tail -n 1)
case "$last" in
  "summary: "*frames=120*time=2.00*) ;;
  *) fail "the last line is not the summary: $last" ;;
esac

if err=$("${app[@]}" --headless --frames 10 --scene "No Such Scene" --data-dir "$data" 2>&1); then
  fail "an unknown scene exited 0"
fi
printf '%s' "$err" | grep -q "No Such Scene" || fail "the unknown scene message does not name it: $err"

if err=$("${app[@]}" --headless --bogus 2>&1); then
  fail "an unknown option exited 0"
fi
printf '%s' "$err" | grep -q -- "--bogus" || fail "the unknown option message does not name it: $err"
# a damaged data file stops the start with exit 2, naming the file, the entry and the field
copy=$(mktemp -d)
cp -r app/bin/Release/net10.0/. "$copy/"
sed -i '0,/"buildIndex": *[0-9]*/s//"buildIndex": -3/' "$copy/content/data/arenas.json"
err=$(dotnet "$copy/Dentwork.dll" --headless --frames 10 --data-dir "$data" 2>&1)
code=$?
[ "$code" -eq 2 ] || fail "a damaged arenas.json exited $code, not 2: $err"
printf '%s' "$err" | grep -q 'arenas.json, arena 1 .*"buildIndex"' || fail "the damaged-file message does not name the file, entry and field: $err"
rm -rf "$copy"

# a bad input script is refused before the run, naming its line
printf '0.5 key down W\n1 key down 999\n' >"$data/bad.txt"
err=$("${app[@]}" --headless --input "$data/bad.txt" --data-dir "$data" 2>&1)
code=$?
[ "$code" -eq 2 ] || fail "a bad input script exited $code, not 2"
printf '%s' "$err" | grep -q "bad.txt line 2: no key named '999'" || fail "the bad script message does not name the line: $err"
# bad values of the demo, a data folder that is a file, a second game on a held folder: exit 2, a message, no trace
for bad in "--demo --frames x" "--demo --fixed-dt NaN" "--headless --data-dir $data/bad.txt" ; do
  err=$(dotnet app/bin/Release/net10.0/Dentwork.dll $bad 2>&1)
  code=$?
  [ "$code" -eq 2 ] || fail "'$bad' exited $code, not 2: $err"
  printf '%s' "$err" | grep -q "   at " && fail "'$bad' printed a stack trace: $err"
done
held=$(mktemp -d)
"${app[@]}" --headless --frames 100000 --data-dir "$held" >/dev/null 2>&1 &
holder=$!
for _ in $(seq 1 50); do [ -f "$held/prefs.dat" ] || [ -f "$held/dentwork.log" ] && break; sleep 0.1; done
err=$("${app[@]}" --headless --frames 10 --data-dir "$held" 2>&1)
code=$?
kill -9 "$holder" 2>/dev/null
wait "$holder" 2>/dev/null
[ "$code" -eq 2 ] || fail "a second game on the same data folder exited $code, not 2"
printf '%s' "$err" | grep -q "another game is using the data folder" || fail "the second game was not told: $err"
# the killed game's lock is stale now: the next start goes ahead
"${app[@]}" --headless --frames 10 --data-dir "$held" >/dev/null 2>&1 || fail "a killed game's lock blocked the next start"
rm -rf "$held"
rm -rf "$data"
echo "headless e2e: ok"
