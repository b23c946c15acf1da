#!/usr/bin/env python3
"""Synthesises the game's sound effects as 16-bit mono PCM WAV files at 44.1 kHz.

Usage: sounds.py OUT_DIR
Every sound is built from sine partials, shaped noise and envelopes, then normalised to a peak of
-1 dBFS (the sustained lose tone to -5 dBFS, to match the others' loudness) with short fades at
both ends so that no file starts or ends with a click. Noise uses a
fixed seed: the output is the same on every run.
"""

import math
import pathlib
import random
import struct
import sys
import wave

RATE = 44100


def dbfs(level):
    return 10 ** (level / 20)


def silence(seconds):
    return [0.0] * int(RATE * seconds)


def mix_into(target, sound, at_seconds, gain=1.0):
    start = int(at_seconds * RATE)
    needed = start + len(sound) - len(target)
    if needed > 0:
        target.extend([0.0] * needed)
    for i, v in enumerate(sound):
        target[start + i] += v * gain


def note(freq, seconds, decay, partials=((1, 1.0),), attack=0.004, vibrato=0.0):
    """A struck, bell-like tone: sine partials under a fast attack and an exponential decay."""
    out = []
    n = int(RATE * seconds)
    for i in range(n):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-t / decay)
        f = freq * (1 + vibrato * math.sin(2 * math.pi * 6 * t))
        out.append(env * sum(a * math.sin(2 * math.pi * f * k * t) for k, a in partials))
    return out


def glide(f_start, f_end, seconds, shape_power=1.0, partials=((1, 1.0),)):
    """A tone whose pitch slides from f_start to f_end, with a soft swell and fade."""
    out = []
    n = int(RATE * seconds)
    phase = 0.0
    for i in range(n):
        x = i / n
        f = f_start + (f_end - f_start) * x ** shape_power
        phase += 2 * math.pi * f / RATE
        env = min(1.0, x / 0.08) * (1 - x) ** 0.9
        out.append(env * sum(a * math.sin(k * phase) for k, a in partials))
    return out


def noise_burst(seconds, decay, cutoff, seed):
    """White noise through a one-pole low-pass filter, decaying exponentially."""
    rng = random.Random(seed)
    alpha = 1 - math.exp(-2 * math.pi * cutoff / RATE)
    y = 0.0
    out = []
    for i in range(int(RATE * seconds)):
        y += alpha * (rng.uniform(-1, 1) - y)
        out.append(y * math.exp(-(i / RATE) / decay))
    return out


def finish(samples, fade_in=0.001, fade_out=0.006, peak_db=-1.0):
    """Normalises the peak to peak_db (dBFS) and fades both ends."""
    fi, fo = int(RATE * fade_in), int(RATE * fade_out)
    n = len(samples)
    for i in range(min(fi, n)):
        samples[i] *= i / fi
    for i in range(min(fo, n)):
        samples[n - 1 - i] *= i / fo
    peak = max(abs(v) for v in samples) or 1.0
    return [v * dbfs(peak_db) / peak for v in samples]


# ---------------------------------------------------------------- the sounds

def tick():
    """A crisp, short click of the pointer flicking over a peg."""
    click = noise_burst(0.025, 0.003, 9000, seed=1)
    body = note(2600, 0.025, 0.004, partials=((1, 1.0), (2.7, 0.3)), attack=0.0005)
    out = [c * 0.7 + b * 0.6 for c, b in zip(click, body)]
    return finish(out, fade_in=0.0003, fade_out=0.004)


def click():
    """A soft, rounded UI tap: a quick downward chirp with a tiny transient."""
    out = []
    n = int(RATE * 0.07)
    phase = 0.0
    for i in range(n):
        t = i / RATE
        f = 1400 * math.exp(-t / 0.02) + 500
        phase += 2 * math.pi * f / RATE
        out.append(math.sin(phase) * min(1.0, t / 0.001) * math.exp(-t / 0.015))
    mix_into(out, noise_burst(0.01, 0.0015, 6000, seed=2), 0, 0.35)
    return finish(out, fade_in=0.0005)


def win():
    """A bright rising arpeggio ending on a held major chord with sparkles: about one second."""
    bell = ((1, 1.0), (2, 0.35), (3, 0.12), (4.2, 0.05))
    c5, e5, g5, c6, e6, g6 = 523.25, 659.25, 783.99, 1046.5, 1318.5, 1568.0
    out = silence(1.05)
    for k, f in enumerate((c5, e5, g5)):
        mix_into(out, note(f, 0.35, 0.12, bell), k * 0.09, 0.7)
    for f in (c6, e6, g6, c5):
        mix_into(out, note(f, 0.78, 0.28, bell, vibrato=0.003), 0.27, 0.45)
    for k, f in enumerate((2093.0, 2637.0, 3136.0, 4186.0)):
        mix_into(out, note(f, 0.2, 0.05, ((1, 1.0),)), 0.36 + k * 0.1, 0.18)
    return finish(out, fade_out=0.04)


def lose():
    """A soft two-step descending 'aww' tone: about 0.6 seconds."""
    soft = ((1, 1.0), (2, 0.18), (3, 0.06))
    out = silence(0.6)
    mix_into(out, glide(392.0, 370.0, 0.22, partials=soft), 0, 0.8)
    mix_into(out, glide(349.2, 246.9, 0.4, shape_power=1.6, partials=soft), 0.2, 0.8)
    # a sustained tone sounds louder than a struck one at the same peak, so it peaks lower
    return finish(out, fade_out=0.05, peak_db=-5.0)


def coin():
    """The classic two-note coin pickup chime: about 0.3 seconds."""
    chime = ((1, 1.0), (2, 0.3), (3, 0.15), (5, 0.05))
    out = silence(0.3)
    mix_into(out, note(987.8, 0.08, 0.05, chime, attack=0.002), 0, 0.8)
    mix_into(out, note(1318.5, 0.24, 0.09, chime, attack=0.002), 0.06, 1.0)
    return finish(out, fade_out=0.03)


def whoosh():
    """Air rushing past: noise whose brightness and loudness swell and fall over 0.4 seconds."""
    rng = random.Random(3)
    n = int(RATE * 0.4)
    low = band = 0.0
    out = []
    for i in range(n):
        x = i / n
        cutoff = 300 + 2600 * math.sin(math.pi * x) ** 2
        f = 2 * math.sin(math.pi * cutoff / RATE)
        # state-variable filter, band-pass output
        high = rng.uniform(-1, 1) - low - 0.6 * band
        band += f * high
        low += f * band
        out.append(band * math.sin(math.pi * x) ** 1.5)
    return finish(out, fade_in=0.01, fade_out=0.03)


SOUNDS = {"tick": tick, "click": click, "win": win, "lose": lose, "coin": coin, "whoosh": whoosh}


def write_wav(path, samples):
    frames = b"".join(struct.pack("<h", max(-32767, min(32767, round(v * 32767))))
                      for v in samples)
    with wave.open(str(path), "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(frames)


def main(argv):
    if len(argv) != 2:
        print("usage: sounds.py OUT_DIR", file=sys.stderr)
        return 2
    out = pathlib.Path(argv[1])
    out.mkdir(parents=True, exist_ok=True)
    for name, make in SOUNDS.items():
        samples = make()
        target = out / f"{name}.wav"
        write_wav(target, samples)
        print(f"{target} {len(samples) / RATE * 1000:.0f} ms")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
