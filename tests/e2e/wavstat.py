#!/usr/bin/env python3
"""Measures a 16-bit stereo wav the game wrote with --audio-out.

  wavstat.py FILE                       length, peak and loudness (RMS) of the whole file
  wavstat.py FILE windows SECONDS       loudness of each window: "start rms peak" lines
  wavstat.py FILE rms FROM TO           loudness between two times (seconds)
  wavstat.py FILE pitch FROM TO         the strongest repetition rate (Hz, 30-400) between two times
  wavstat.py FILE peaks FROM TO         time and height of the loudest moment in each 0.1 s between two times
  wavstat.py FILE crashes MINHEARD      each crash the game started (from FILE.cues) heard at MINHEARD or more:
                                        "seconds volume heard before after" (the wav's peak 0.06-0.01 s before
                                        and in the 0.15 s after it)

Loudness is in full-scale units (1.0 is the loudest a sample can be).
"""
import array
import math
import struct
import sys


def read(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:4] != b"RIFF" or data[8:12] != b"WAVE":
        sys.exit(f"wavstat: {path} is not a wav file")
    at = 12
    rate = channels = bits = None
    samples = None
    while at + 8 <= len(data):
        tag, size = data[at:at + 4], struct.unpack("<I", data[at + 4:at + 8])[0]
        body = data[at + 8:at + 8 + size]
        if tag == b"fmt ":
            _, channels, rate, _, _, bits = struct.unpack("<HHIIHH", body[:16])
        elif tag == b"data":
            samples = array.array("h")
            samples.frombytes(body[: len(body) // 2 * 2])
        at += 8 + size + (size & 1)
    if samples is None or channels != 2 or bits != 16:
        sys.exit(f"wavstat: {path} is not 16-bit stereo")
    # the louder ear of each frame, as a float
    mono = [max(abs(samples[i]), abs(samples[i + 1])) / 32768.0 for i in range(0, len(samples) - 1, 2)]
    left = [samples[i] / 32768.0 for i in range(0, len(samples) - 1, 2)]
    return rate, mono, left


def rms(xs):
    return math.sqrt(sum(x * x for x in xs) / len(xs)) if xs else 0.0


def pitch(xs, rate):
    # autocorrelation over 30-400 Hz on a decimated copy (quick, and enough for an engine's note)
    step = 4
    x = xs[::step]
    r = rate / step
    mean = sum(x) / len(x) if x else 0.0
    x = [v - mean for v in x]
    best, best_lag = 0.0, 0
    for lag in range(int(r / 400), int(r / 30)):
        c = sum(x[i] * x[i + lag] for i in range(0, len(x) - lag, 2))
        if c > best:
            best, best_lag = c, lag
    return r / best_lag if best_lag else 0.0


def main():
    if len(sys.argv) < 2:
        sys.exit(__doc__)
    rate, mono, left = read(sys.argv[1])
    what = sys.argv[2] if len(sys.argv) > 2 else "all"
    if what == "all":
        print(f"seconds {len(mono) / rate:.2f} peak {max(mono, default=0):.4f} rms {rms(mono):.4f}")
    elif what == "windows":
        w = int(float(sys.argv[3]) * rate)
        for i in range(0, len(mono), w):
            part = mono[i:i + w]
            print(f"{i / rate:.2f} {rms(part):.4f} {max(part, default=0):.4f}")
    elif what in ("rms", "pitch", "peaks"):
        a, b = int(float(sys.argv[3]) * rate), int(float(sys.argv[4]) * rate)
        if what == "rms":
            print(f"{rms(mono[a:b]):.4f}")
        elif what == "pitch":
            print(f"{pitch(left[a:b], rate):.1f}")
        else:
            w = rate // 10
            for i in range(a, b, w):
                part = mono[i:i + w]
                print(f"{i / rate:.2f} {max(part, default=0):.4f}")
    elif what == "crashes":
        least = float(sys.argv[3])
        with open(sys.argv[1] + ".cues") as f:
            for line in f:
                if line.startswith("#"):
                    continue
                t, clip, volume, heard = line.split()
                t, volume, heard = float(t), float(volume), float(heard)
                if not (clip.startswith("crash") or clip == "scrape") or heard < least:
                    continue
                a = int(t * rate)
                before = max(mono[max(0, a - int(0.06 * rate)):max(0, a - int(0.01 * rate))], default=0)
                after = max(mono[a:a + int(0.15 * rate)], default=0)
                print(f"{t:.3f} {volume:.3f} {heard:.3f} {before:.4f} {after:.4f}")
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main()
