#!/usr/bin/env python3
"""Prints the preference store of a data folder as KEY=VALUE lines (for the window tests)."""
import hashlib
import struct
import sys

MAGIC = b"DWPREFS1"


def text(buf, at):
    (n,) = struct.unpack_from("<i", buf, at)
    at += 4
    chars = struct.unpack_from("<%dH" % n, buf, at)
    return "".join(map(chr, chars)), at + 2 * n


def read(path):
    data = open(path, "rb").read()
    if not data.startswith(MAGIC):
        raise SystemExit("readstore: %s is not a store file" % path)
    (length,) = struct.unpack_from("<i", data, len(MAGIC))
    payload = data[len(MAGIC) + 4:len(MAGIC) + 4 + length]
    if hashlib.sha256(payload).digest() != data[len(MAGIC) + 4 + length:len(MAGIC) + 36 + length]:
        raise SystemExit("readstore: %s fails its checksum" % path)
    (count,) = struct.unpack_from("<i", payload, 0)
    at = 4
    values = {}
    for _ in range(count):
        kind = payload[at]
        at += 1
        key, at = text(payload, at)
        if kind == 1:
            (v,) = struct.unpack_from("<i", payload, at)
            at += 4
        elif kind == 2:
            (v,) = struct.unpack_from("<f", payload, at)
            v = round(v, 3)
            at += 4
        else:
            v, at = text(payload, at)
        values[key] = v
    return values


if __name__ == "__main__":
    for k, v in sorted(read(sys.argv[1]).items()):
        print("%s=%s" % (k, v))
