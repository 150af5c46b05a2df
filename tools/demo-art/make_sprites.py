#!/usr/bin/env python3
"""Draws the demo's sprites into content/bundles/demo/ as small PNGs (RGBA, no dependencies).

Run from the repository root: python3 tools/demo-art/make_sprites.py
Each sprite is 16x16 pixels and one world unit wide (pixelsPerUnit 16, set in its .png.json), drawn
in one flat colour, so a window screenshot can be checked at known pixels.
"""
import os
import struct
import zlib

SIZE = 16
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "demo")


def png(pixels):
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def square(colour):
    return [[colour] * SIZE for _ in range(SIZE)]


def disc(colour):
    centre, radius = (SIZE - 1) / 2, SIZE / 2
    return [[colour if (x - centre) ** 2 + (y - centre) ** 2 <= radius ** 2 else (0, 0, 0, 0) for x in range(SIZE)] for y in range(SIZE)]


SPRITES = {
    "block": square((60, 200, 90, 255)),   # green: the block at the centre
    "orb": disc((230, 80, 60, 255)),       # red: the pooled orbs
    "star": square((250, 210, 60, 255)),   # yellow: the marker that the event moves
}

SETTINGS = '{ "filter": "point", "sprite": { "pixelsPerUnit": 16 } }\n'

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, pixels in SPRITES.items():
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(png(pixels))
        with open(os.path.join(OUT, name + ".png.json"), "w") as f:
            f.write(SETTINGS)
    print("wrote", ", ".join(sorted(SPRITES)), "to", os.path.normpath(OUT))
