#!/usr/bin/env bash
# The window's benchmark switches in the real window: --bench ends with a "bench:" line of figures, the
# plain reference draws, a render scale below 1 still fills the 3D view, and a bad scale is refused.
set -uo pipefail
cd "$(dirname "$0")/../.."
app=(dotnet app/bin/Release/net10.0/Dentwork.dll)
out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
fail() { echo "bench e2e: FAIL $*" >&2; exit 1; }

window() {
  # the virtual X server can lose the race for a display number: that is the machine, try once more
  xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" "$@" --data-dir "$(mktemp -d -p "$out")" >"$out/run.log" 2>&1 ||
    { sleep 1; xvfb-run -a -s "-screen 0 1280x720x24" "${app[@]}" "$@" --data-dir "$(mktemp -d -p "$out")" >"$out/run.log" 2>&1; }
}
field() { sed -n "s/.* $1=\([0-9.]*\).*/\1/p" <<<"$2"; }

window --scene Concrete --cars 3 --autopilot --bench --frames 90 || fail "a --bench run failed: $(tail -5 "$out/run.log")"
line=$(grep '^bench: ' "$out/run.log") || fail "no bench line: $(tail -5 "$out/run.log")"
for key in fps p50 p99 max burst main.cpu cpu calls tris rss shadow opaque scale; do
  [ -n "$(field "$key" "$line")" ] || fail "the bench line has no $key: $line"
done
[ "$(field shadow.calls "$line" | cut -d. -f1)" -ge 1 ] || fail "the game's renderer drew no shadow map: $line"
[ "$(field tris "$line" | cut -d. -f1)" -gt 1000 ] || fail "hardly anything drawn: $line"
echo "bench e2e: pass the game's renderer reports its figures"

window --scene Concrete --cars 3 --autopilot --bench --bench-trace 5 --frames 90 || fail "a --bench-trace run failed"
[ "$(grep -c '^trace: frame=' "$out/run.log")" -eq 5 ] || fail "--bench-trace 5 did not print 5 trace lines: $(grep '^trace' "$out/run.log")"
first=$(grep -m1 '^trace: ' "$out/run.log")
for key in ms update opaque present components; do
  [ -n "$(field "$key" "$first")" ] || fail "the slowest frame's trace has no $key: $first"
done
echo "bench e2e: pass --bench-trace prints the slowest frames part by part"

window --scene Concrete --cars 3 --autopilot --bench --reference --frames 90 || fail "a --reference run failed"
ref=$(grep '^bench: ' "$out/run.log") || fail "no bench line for the reference"
grep -q 'renderer=plain' <<<"$ref" || fail "the reference run does not say so: $ref"
[ -z "$(field shadow.calls "$ref")" ] || fail "the reference drew shadows: $ref"
echo "bench e2e: pass the plain reference draws without shadows"

window --scene Concrete --cars 1 --render-scale 0.6 --screenshot "$out/scaled.png" --frames 60 || fail "a scaled run failed"
[ -s "$out/scaled.png" ] || fail "the scaled run saved no picture"
# the 3D view (the middle of the picture, clear of the HUD) must hold a scene, not one flat colour
spread=$(python3 - "$out/scaled.png" <<'PY'
import struct, sys, zlib
data = open(sys.argv[1], "rb").read()
pos, idat, w = 8, b"", 0
while pos < len(data):
    n, kind = struct.unpack(">I4s", data[pos:pos + 8])
    body = data[pos + 8:pos + 8 + n]
    if kind == b"IHDR":
        w, h, depth, colour = struct.unpack(">IIBB", body[:10])
    elif kind == b"IDAT":
        idat += body
    pos += 12 + n
bpp = {2: 3, 6: 4}[colour]
raw, stride, prev, rows = zlib.decompress(idat), w * bpp, bytearray(w * bpp), []
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for i in range(stride):
        a = line[i - bpp] if i >= bpp else 0
        b, c = prev[i], prev[i - bpp] if i >= bpp else 0
        if f == 1: line[i] = (line[i] + a) & 255
        elif f == 2: line[i] = (line[i] + b) & 255
        elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
        elif f == 4:
            p = a + b - c; pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
    rows.append(line)
    prev = line
grey = [sum(rows[y][x * bpp:x * bpp + 3]) / 3 for y in range(h * 2 // 9, h * 5 // 9, 4) for x in range(w // 4, w * 3 // 4, 4)]
m = sum(grey) / len(grey)
print(int((sum((g - m) ** 2 for g in grey) / len(grey)) ** 0.5))
PY
)
[ -n "$spread" ] && [ "$spread" -ge 8 ] || fail "the scaled 3D view is flat (spread ${spread:-none})"
echo "bench e2e: pass a render scale draws the 3D view (spread $spread)"

# a scale asked for on the command line holds over the stored one and over the frame-rate governor
window --scene Concrete --cars 3 --autopilot --bench --render-scale 0.6 --frames 90 || fail "a scaled --bench run failed"
held=$(grep '^bench: ' "$out/run.log") || fail "no bench line for the scaled run"
# (the figure is a mean over the frames: a hair over 0.6 from rounding)
python3 -c "import sys; sys.exit(0 if abs(float(sys.argv[1]) - 0.6) < 0.02 else 1)" "$(field scale "$held")" ||
  fail "--render-scale 0.6 was not held: $held"
echo "bench e2e: pass --render-scale holds the 3D view's size"

if err=$("${app[@]}" --headless --render-scale 2 2>&1); then
  fail "a render scale of 2 was accepted"
fi
grep -q -- "--render-scale wants a number from 0.5 to 1" <<<"$err" || fail "the bad scale message: $err"
echo "bench e2e: pass a bad render scale is refused"
