#!/usr/bin/env python3
"""Reads and writes the game's preference file for the end-to-end tests.

usage: store.py FILE get KEY...        prints KEY=VALUE per key ("-" when absent)
       store.py FILE set KEY=KIND:VALUE...   KIND is int, float or string
"""
import hashlib, os, struct, sys

MAGIC = b"DWPREFS1"
INT, FLOAT, STRING = 1, 2, 3


def text(b, i):
    n = struct.unpack_from("<i", b, i)[0]
    i += 4
    s = "".join(chr(c) for c in struct.unpack_from("<%dH" % n, b, i))
    return s, i + 2 * n


def load(path):
    values = {}
    if not os.path.exists(path):
        return values
    raw = open(path, "rb").read()
    if raw[:8] != MAGIC:
        sys.exit("not a preference file: " + path)
    n = struct.unpack_from("<i", raw, 8)[0]
    payload = raw[12:12 + n]
    if hashlib.sha256(payload).digest() != raw[12 + n:12 + n + 32]:
        sys.exit("damaged preference file: " + path)
    count = struct.unpack_from("<i", payload, 0)[0]
    i = 4
    for _ in range(count):
        kind = payload[i]
        i += 1
        key, i = text(payload, i)
        if kind == STRING:
            v, i = text(payload, i)
        else:
            bits = payload[i:i + 4]
            i += 4
            v = struct.unpack("<i", bits)[0] if kind == INT else struct.unpack("<f", bits)[0]
        values[key] = (kind, v)
    return values


def put_text(out, s):
    out += struct.pack("<i", len(s)) + struct.pack("<%dH" % len(s), *[ord(c) for c in s])


def save(path, values):
    out = bytearray(struct.pack("<i", len(values)))
    for key, (kind, v) in values.items():
        out += bytes([kind])
        put_text(out, key)
        if kind == STRING:
            put_text(out, v)
        elif kind == INT:
            out += struct.pack("<i", int(v))
        else:
            out += struct.pack("<f", float(v))
    payload = bytes(out)
    with open(path + ".tmp", "wb") as f:
        f.write(MAGIC + struct.pack("<i", len(payload)) + payload + hashlib.sha256(payload).digest())
    os.replace(path + ".tmp", path)


def main():
    path, verb, *items = sys.argv[1:]
    values = load(path)
    if verb == "get":
        for k in items:
            v = values.get(k)
            print("%s=%s" % (k, "-" if v is None else (("%g" % v[1]) if v[0] == FLOAT else v[1])))
    elif verb == "set":
        kinds = {"int": INT, "float": FLOAT, "string": STRING}
        for item in items:
            key, rest = item.split("=", 1)
            kind, v = rest.split(":", 1)
            values[key] = (kinds[kind], v)
        save(path, values)
    else:
        sys.exit(__doc__)


main()
