#!/usr/bin/env python3
"""Draws the demo's touch-control discs into content/bundles/ui/ and the player into content/bundles/demo/.

Run from the repository root: python3 tools/demo-art/make_control_sprites.py
The stick's base is a ring, its knob and the action buttons are filled discs, all white so the
template tints them; the player is a cyan disc one world unit wide. Flat colours keep a window
screenshot checkable at known pixels.
"""
import os
import struct
import zlib

ROOT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles")


def png(pixels):
    height, width = len(pixels), len(pixels[0])
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def disc(size, colour, hole=0.0):
    centre, outer, inner = (size - 1) / 2, size / 2, size / 2 * hole
    def inside(x, y):
        d = ((x - centre) ** 2 + (y - centre) ** 2) ** 0.5
        return inner <= d <= outer
    return [[colour if inside(x, y) else (0, 0, 0, 0) for x in range(size)] for y in range(size)]


WHITE = (255, 255, 255, 255)
SPRITES = {
    # (bundle, name): (pixels, .png.json)
    ("ui", "stick_base"): (disc(64, WHITE, hole=0.8), '{ "filter": "bilinear" }\n'),
    ("ui", "stick_knob"): (disc(64, WHITE), '{ "filter": "bilinear" }\n'),
    ("demo", "player"): (disc(16, (60, 200, 230, 255)), '{ "filter": "point", "sprite": { "pixelsPerUnit": 16 } }\n'),
}

if __name__ == "__main__":
    for (bundle, name), (pixels, settings) in SPRITES.items():
        folder = os.path.join(ROOT, bundle)
        os.makedirs(folder, exist_ok=True)
        with open(os.path.join(folder, name + ".png"), "wb") as f:
            f.write(png(pixels))
        with open(os.path.join(folder, name + ".png.json"), "w") as f:
            f.write(settings)
    print("wrote", ", ".join(f"{b}/{n}" for b, n in sorted(SPRITES)))
