#!/usr/bin/env python3
"""Synthesizes the game's sounds: short cues for a tap, a confirmed action, the end of a run, a
ranked win and loss, a milestone and a tournament match, and one quiet music loop.

Pure Python (wave, math and struct only): python3 scripts/make-sounds.py
Writes assets/Sounds/*.wav (16-bit mono PCM, 22050 Hz), read by the program. Every sound is made
from sine partials with short attack and exponential decay envelopes, so the output is the same
on every run and machine; the loop's length is a whole number of bars, so it repeats seamlessly.
"""
import math
import os
import struct
import wave

RATE = 22050
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "Sounds")


def note(n):
    """Frequency of a MIDI note number (69 = A4 = 440 Hz)."""
    return 440.0 * 2 ** ((n - 69) / 12)


def tone(freq, dur, amp=0.5, attack=0.004, decay=6.0, partials=((1, 1.0), (2, 0.25), (3, 0.08))):
    """A plucked tone: sine partials under a fast attack and exponential decay."""
    count = int(dur * RATE)
    out = []
    for i in range(count):
        t = i / RATE
        env = min(1.0, t / attack) * math.exp(-decay * t)
        # A short release at the very end, so nothing clicks.
        env *= min(1.0, (count - i) / (0.01 * RATE))
        s = sum(a * math.sin(2 * math.pi * freq * k * t) for k, a in partials)
        out.append(amp * env * s)
    return out


def noise_hit(dur, amp=0.4, decay=40.0, seed=1):
    """A short filtered noise burst (a soft drum), from a fixed-seed generator."""
    x = seed
    out = []
    last = 0.0
    for i in range(int(dur * RATE)):
        x = (1103515245 * x + 12345) & 0x7FFFFFFF
        white = (x / 0x7FFFFFFF) * 2 - 1
        last = last + 0.25 * (white - last)  # one-pole low-pass
        t = i / RATE
        out.append(amp * last * math.exp(-decay * t))
    return out


def mix(*parts):
    """Lays (offset seconds, samples) parts over one another."""
    length = max(int(off * RATE) + len(s) for off, s in parts)
    out = [0.0] * length
    for off, s in parts:
        start = int(off * RATE)
        for i, v in enumerate(s):
            out[start + i] += v
    return out


def write(name, samples, peak=0.8):
    top = max(1e-9, max(abs(v) for v in samples))
    scale = min(1.0, peak / top)
    os.makedirs(OUT, exist_ok=True)
    path = os.path.join(OUT, name + ".wav")
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", int(max(-1.0, min(1.0, v * scale)) * 32767)) for v in samples))
    print("wrote", os.path.relpath(path))


def music():
    """A calm loop of four bars at 84 beats a minute: soft pad chords and a sparse arpeggio."""
    beat = 60 / 84
    bar = 4 * beat
    chords = [(57, 60, 64), (53, 57, 60), (55, 59, 62), (52, 55, 59)]  # Am F G Em
    length = int(4 * bar * RATE)
    out = [0.0] * length
    for b, chord in enumerate(chords):
        for n in chord:
            pad = tone(note(n), bar + 0.6, amp=0.12, attack=0.35, decay=0.9, partials=((1, 1.0), (2, 0.15)))
            start = int(b * bar * RATE)
            for i, v in enumerate(pad):
                # What rings past the loop's end comes round to its start.
                out[(start + i) % length] += v
        for k, n in enumerate((chord[0] + 12, chord[1] + 12, chord[2] + 12, chord[1] + 12)):
            pluck = tone(note(n), 1.2, amp=0.1, decay=3.5)
            start = int((b * bar + k * beat) * RATE)
            for i, v in enumerate(pluck):
                out[(start + i) % length] += v
    return out


def main():
    write("tap", tone(note(84), 0.06, amp=0.4, decay=60), peak=0.5)
    write("confirm", mix((0, tone(note(72), 0.12, decay=20)), (0.07, tone(note(79), 0.18, decay=14))), peak=0.6)
    write("run-end", mix((0, tone(note(76), 0.5, decay=7)), (0, tone(note(84), 0.5, amp=0.25, decay=9))), peak=0.6)
    write("win", mix(*[(i * 0.08, tone(note(n), 0.4, decay=8)) for i, n in enumerate((72, 76, 79, 84))]), peak=0.7)
    write("loss", mix((0, tone(note(67), 0.3, decay=8)), (0.16, tone(note(62), 0.45, decay=6))), peak=0.6)
    write("milestone", mix(*[(i * 0.11, tone(note(n), 0.7 if i == 3 else 0.3, decay=4 if i == 3 else 9)) for i, n in enumerate((67, 72, 76, 79))],
                           (0.33, tone(note(84), 0.7, amp=0.3, decay=4))), peak=0.75)
    write("match", mix((0, noise_hit(0.25)), (0.0, tone(note(48), 0.3, amp=0.6, decay=12, partials=((1, 1.0),))), (0.12, tone(note(72), 0.25, amp=0.3, decay=12))), peak=0.7)
    write("music", music(), peak=0.5)


if __name__ == "__main__":
    main()
