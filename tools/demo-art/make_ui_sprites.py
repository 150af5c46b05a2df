#!/usr/bin/env python3
"""Draws the demo HUD's nine-sliced sprites into content/bundles/ui/ as small PNGs (RGBA, no dependencies).

Run from the repository root: python3 tools/demo-art/make_ui_sprites.py
Each sprite is a flat centre inside a flat border of another colour; its .png.json gives the border
(left, bottom, right, top) so the HUD's images stretch the centre and keep the corners. Flat colours
keep a window screenshot checkable at known pixels.
"""
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "ui")


def png(pixels):
    height, width = len(pixels), len(pixels[0])
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def framed(size, border, edge, centre):
    inside = range(border, size - border)
    return [[centre if x in inside and y in inside else edge for x in range(size)] for y in range(size)]


SPRITES = {
    # name: (size, border, edge colour, centre colour)
    "panel": (16, 4, (70, 90, 140, 255), (40, 50, 80, 255)),
    "button": (24, 6, (150, 70, 20, 255), (240, 150, 40, 255)),
}

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, (size, border, edge, centre) in SPRITES.items():
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(png(framed(size, border, edge, centre)))
        with open(os.path.join(OUT, name + ".png.json"), "w") as f:
            f.write('{ "filter": "point", "sprite": { "border": [%d, %d, %d, %d] } }\n' % (border, border, border, border))
    print("wrote", ", ".join(sorted(SPRITES)), "to", os.path.normpath(OUT))
