#!/usr/bin/env python3
"""Small PNG reader for the end-to-end checks (no image library on the machine).

pngstat.py FILE spread X Y W H        grey-level standard deviation in the box
pngstat.py FILE share X Y W H R G B    share of pixels within 40 of the colour in the box
pngstat.py FILE hue X Y W H H0 H1      share of pixels of a clear colour (not grey, not dark) whose hue
                                       is H0..H1 degrees: a car's paint in light and in shade
"""
import colorsys
import struct
import sys
import zlib


def load(path):
    data = open(path, "rb").read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(f"{path}: not a PNG")
    pos, idat = 8, b""
    width = height = channels = 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                raise SystemExit(f"{path}: only 8-bit RGB or RGBA")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def pixels(img, x, y, w, h):
    width, height, ch, rows = img
    for yy in range(max(0, y), min(height, y + h)):
        row = rows[yy]
        for xx in range(max(0, x), min(width, x + w)):
            yield row[xx * ch], row[xx * ch + 1], row[xx * ch + 2]


def main():
    img = load(sys.argv[1])
    what = sys.argv[2]
    x, y, w, h = (int(v) for v in sys.argv[3:7])
    px = list(pixels(img, x, y, w, h))
    if not px:
        print("0")
        return
    if what == "spread":
        g = [(r * 299 + gg * 587 + b * 114) / 1000 for r, gg, b in px]
        m = sum(g) / len(g)
        print(f"{(sum((v - m) ** 2 for v in g) / len(g)) ** 0.5:.1f}")
    elif what == "share":
        cr, cg, cb = (int(v) for v in sys.argv[7:10])
        near = sum(1 for r, gg, b in px if abs(r - cr) < 40 and abs(gg - cg) < 40 and abs(b - cb) < 40)
        print(f"{near / len(px):.3f}")
    elif what == "hue":
        h0, h1 = (float(v) for v in sys.argv[7:9])
        hits = 0
        for r, gg, b in px:
            hh, ss, vv = colorsys.rgb_to_hsv(r / 255, gg / 255, b / 255)
            if ss > 0.45 and vv > 0.3 and h0 <= hh * 360 <= h1:
                hits += 1
        print(f"{hits / len(px):.3f}")


main()
