#!/usr/bin/env python3
"""Synthesises the game's sound effects into content/sound/ as 16-bit mono WAV files.

Standard library only; the output is always the same bytes (noise comes from a fixed-seed
generator). Run from the repository root:  python3 tools/sound/make_sounds.py
"""
import math
import os
import struct
import wave

RATE = 22050
OUT = os.path.join("content", "sound")


class Noise:
    """A small linear congruential generator, so every run writes the same noise."""

    def __init__(self, seed):
        self.state = seed

    def next(self):
        self.state = (self.state * 1103515245 + 12345) & 0x7FFFFFFF
        return self.state / 0x3FFFFFFF - 1.0


def envelope(t, attack, decay):
    if t < attack:
        return t / attack
    return math.exp(-(t - attack) / decay)


def tone(freq_at, seconds, attack=0.005, decay=0.08, shape="square", noise=0.0, seed=1):
    rng = Noise(seed)
    samples = []
    phase = 0.0
    for i in range(int(seconds * RATE)):
        t = i / RATE
        phase += freq_at(t) / RATE
        if shape == "square":
            v = 1.0 if (phase % 1.0) < 0.5 else -1.0
        elif shape == "triangle":
            v = 4.0 * abs((phase % 1.0) - 0.5) - 1.0
        else:
            v = math.sin(2 * math.pi * phase)
        v = v * (1 - noise) + rng.next() * noise
        samples.append(v * envelope(t, attack, decay))
    return samples


def concat(*parts):
    out = []
    for p in parts:
        out.extend(p)
    return out


def write(name, samples, volume=0.5):
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        frames = b"".join(struct.pack("<h", int(max(-1.0, min(1.0, s * volume)) * 32767)) for s in samples)
        w.writeframes(frames)
    print("wrote", path)


def main():
    # A dull thud: falling pitch with noise.
    write("hit", tone(lambda t: 180 - 600 * t, 0.16, decay=0.05, shape="triangle", noise=0.55, seed=3))
    # A sharper, brighter thud for critical hits.
    write("crit", concat(tone(lambda t: 420 - 900 * t, 0.1, decay=0.04, shape="square", noise=0.35, seed=5),
                         tone(lambda t: 260 - 400 * t, 0.14, decay=0.06, shape="triangle", noise=0.5, seed=7)))
    # A metallic tick for a blocked hit.
    write("block", tone(lambda t: 1400 + 200 * math.sin(t * 80), 0.12, decay=0.03, shape="square", noise=0.1, seed=9), volume=0.3)
    # A rising arpeggio when the character levels up.
    notes = [523.25, 659.25, 783.99, 1046.5]
    write("levelup", concat(*[tone(lambda t, f=f: f, 0.11, decay=0.09, shape="square") for f in notes]), volume=0.3)
    # A falling groan when the character dies.
    write("death", tone(lambda t: 220 - 120 * t, 0.9, attack=0.02, decay=0.4, shape="triangle", noise=0.15, seed=11))
    # A soft click for buttons.
    write("click", tone(lambda t: 900, 0.03, attack=0.001, decay=0.01, shape="sine"), volume=0.35)
    # A bright blip when loot is taken.
    write("pickup", concat(tone(lambda t: 880, 0.05, decay=0.04, shape="square"),
                           tone(lambda t: 1320, 0.07, decay=0.05, shape="square")), volume=0.25)


if __name__ == "__main__":
    main()
