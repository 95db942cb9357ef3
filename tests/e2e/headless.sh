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
rm -rf "$data"
echo "headless e2e: ok"
