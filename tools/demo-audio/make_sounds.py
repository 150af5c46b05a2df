#!/usr/bin/env python3
"""Synthesises the demo's sounds into content/bundles/ (no samples, no downloads).

Run from anywhere: python3 tools/demo-audio/make_sounds.py
- audio_base/click.wav and click_low.wav: a short key click and its switch variant "low";
- audio_base/theme.ogg: a 12-second looping tune, encoded by oggenc (Debian package vorbis-tools);
- demo/chime.wav: a two-note chime, the clip that lives outside "audio_base".
Everything is mono, 16-bit, 22050 Hz, and the same every run (oggenc gets a fixed serial number).
"""
import io
import math
import os
import shutil
import subprocess
import sys
import wave

RATE = 22050
ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content", "bundles")


def wav_bytes(samples):
    buffer = io.BytesIO()
    with wave.open(buffer, "wb") as out:
        out.setnchannels(1)
        out.setsampwidth(2)
        out.setframerate(RATE)
        out.writeframes(b"".join(int(max(-1.0, min(1.0, s)) * 32000).to_bytes(2, "little", signed=True) for s in samples))
    return buffer.getvalue()


def tone(freq, seconds, attack=0.005, decay=8.0, harmonics=(1.0, 0.3, 0.1)):
    count = int(seconds * RATE)
    for i in range(count):
        t = i / RATE
        envelope = min(1.0, t / attack) * math.exp(-decay * t)
        yield envelope * sum(a * math.sin(2 * math.pi * freq * (k + 1) * t) for k, a in enumerate(harmonics)) / sum(harmonics)


def click(freq):
    return [0.8 * s for s in tone(freq, 0.06, attack=0.001, decay=60.0, harmonics=(1.0, 0.5))]


def chime():
    first = list(tone(880.0, 0.5, decay=6.0))
    second = list(tone(1318.5, 0.5, decay=6.0))
    gap = int(0.12 * RATE)
    mixed = first + [0.0] * gap
    for i, s in enumerate(second):
        mixed[gap + i] += s
    return [0.6 * s for s in mixed]


def theme():
    # 24 beats at 120 beats a minute: an arpeggio over C, A minor, F and G, with a soft bass note per bar.
    beat = 0.5
    chords = [(261.63, 329.63, 392.00), (220.00, 261.63, 329.63), (174.61, 220.00, 261.63), (196.00, 246.94, 293.66)]
    samples = [0.0] * int(24 * beat * RATE)
    for step in range(48):
        chord = chords[(step // 8) % len(chords)] if step < 32 else chords[(step // 4) % len(chords)]
        note = chord[step % 3] * (2 if step % 6 >= 3 else 1)
        start = int(step * beat / 2 * RATE)
        for i, s in enumerate(tone(note, beat, decay=5.0)):
            if start + i < len(samples):
                samples[start + i] += 0.35 * s
    for bar in range(6):
        root = chords[bar % len(chords)][0] / 2
        start = int(bar * 4 * beat * RATE)
        for i, s in enumerate(tone(root, 4 * beat, attack=0.05, decay=1.2, harmonics=(1.0,))):
            samples[start + i] += 0.3 * s
    return samples


def write(path, data):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "wb") as out:
        out.write(data)
    print(f"{path}: {len(data)} bytes")


def encode_ogg(path, samples):
    encoder = shutil.which("oggenc")
    if encoder is None:
        sys.exit("oggenc not found: apt-get install vorbis-tools")
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    subprocess.run([encoder, "--quiet", "--quality", "0", "--serial", "1", "--discard-comments", "-o", full, "-"],
                   input=wav_bytes(samples), check=True)
    print(f"{path}: {os.path.getsize(full)} bytes")


if __name__ == "__main__":
    write("audio_base/click.wav", wav_bytes(click(1600.0)))
    write("audio_base/click_low.wav", wav_bytes(click(700.0)))
    write("demo/chime.wav", wav_bytes(chime()))
    encode_ogg("audio_base/theme.ogg", theme())
