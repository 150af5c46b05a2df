#!/usr/bin/env python3
"""Draws the demo's animated badge into content/bundles/ui/badge.gif (no dependencies).

Run from the repository root: python3 tools/demo-art/make_gif.py
Eight 32x32 frames of a ring of dots whose bright dot walks round, endless loop, 0.1 s a frame. The
LZW stream is written uncompressed (a clear code before the code table would widen), which every
decoder reads; the file stays a few kilobytes.
"""
import math
import os
import struct

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "ui", "badge.gif")
SIZE = 32
FRAMES = 8
PALETTE = [(0x1E, 0x14, 0x0A), (0x4A, 0x6F, 0xA5), (0xF2, 0xC1, 0x4E)]


def frame(step):
    pixels = [0] * (SIZE * SIZE)
    for dot in range(FRAMES):
        angle = dot / FRAMES * 2 * math.pi
        cx = SIZE / 2 + math.cos(angle) * 10
        cy = SIZE / 2 + math.sin(angle) * 10
        colour = 2 if dot == step else 1
        for y in range(SIZE):
            for x in range(SIZE):
                if (x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2 <= 9:
                    pixels[y * SIZE + x] = colour
    return pixels


def lzw(indices):
    clear, end, width, run = 256, 257, 9, 254
    out, buffer, count = bytearray(), 0, 0

    def put(code):
        nonlocal buffer, count
        buffer |= code << count
        count += width
        while count >= 8:
            out.append(buffer & 0xFF)
            buffer >>= 8
            count -= 8

    for i, index in enumerate(indices):
        if i % run == 0:
            put(clear)
        put(index)
    put(end)
    if count:
        out.append(buffer & 0xFF)
    return bytes(out)


def sub_blocks(data):
    return b"".join(bytes([len(data[i:i + 255])]) + data[i:i + 255] for i in range(0, len(data), 255)) + b"\x00"


def gif():
    table = b"".join(bytes(PALETTE[i]) if i < len(PALETTE) else b"\x00\x00\x00" for i in range(256))
    head = b"GIF89a" + struct.pack("<HHBBB", SIZE, SIZE, 0xF7, 0, 0) + table
    loop = b"\x21\xFF\x0BNETSCAPE2.0\x03\x01" + struct.pack("<H", 0) + b"\x00"
    body = b""
    for step in range(FRAMES):
        body += b"\x21\xF9\x04\x04" + struct.pack("<H", 10) + b"\x00\x00"
        body += b"\x2C" + struct.pack("<HHHHB", 0, 0, SIZE, SIZE, 0) + b"\x08" + sub_blocks(lzw(frame(step)))
    return head + loop + body + b"\x3B"


if __name__ == "__main__":
    with open(OUT, "wb") as f:
        f.write(gif())
    print("wrote", os.path.normpath(OUT))
