#!/usr/bin/env python3
"""Checks the generated assets: every picture is a PNG of its drawn size with alpha (the full-screen
background may be opaque), every sound a 16-bit mono 44.1 kHz WAV that neither clips nor starts
or ends away from silence.

Usage: check.py CONTENT_DIR   (exit status 1 and one line per fault when something is off)
"""

import pathlib
import struct
import sys
import wave

import pictures
import sounds


# pictures that cover the whole screen and so need no transparency
OPAQUE = {"background"}


def check_picture(path, width, height, opaque):
    data = path.read_bytes()
    if data[:8] != b"\x89PNG\r\n\x1a\n" or data[12:16] != b"IHDR":
        return ["not a PNG"]
    w, h, depth, colour_type = struct.unpack(">IIBB", data[16:26])
    faults = []
    if (w, h) != (width, height):
        faults.append(f"is {w}x{h}, expected {width}x{height}")
    if depth != 8 or colour_type not in ((2, 6) if opaque else (6,)):
        faults.append("is not 8-bit RGB" if opaque else "is not 8-bit RGBA")
    return faults


def check_sound(path):
    with wave.open(str(path)) as w:
        if (w.getnchannels(), w.getsampwidth(), w.getframerate()) != (1, 2, sounds.RATE):
            return ["is not 16-bit mono 44.1 kHz"]
        n = w.getnframes()
        samples = struct.unpack(f"<{n}h", w.readframes(n))
    faults = []
    if not samples or max(abs(s) for s in samples) >= 32767:
        faults.append("is empty or clips")
    elif abs(samples[0]) > 64 or abs(samples[-1]) > 64:
        faults.append("does not start and end at silence")
    return faults


def main(argv):
    root = pathlib.Path(argv[1])
    faults = []
    for name, (width, height, _) in sorted(pictures.PICTURES.items()):
        path = root / "pictures" / f"{name}.png"
        problems = check_picture(path, width, height, name in OPAQUE) if path.exists() else ["is missing"]
        faults += [f"{path}: {p}" for p in problems]
    for name in sounds.SOUNDS:
        path = root / "sounds" / f"{name}.wav"
        problems = check_sound(path) if path.exists() else ["is missing"]
        faults += [f"{path}: {p}" for p in problems]
    for fault in faults:
        print(fault, file=sys.stderr)
    return 1 if faults else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
