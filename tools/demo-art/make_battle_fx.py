#!/usr/bin/env python3
"""Draws the battle's sprite-frame effects into one sheet, content/bundles/demo/battle_fx.png, and names
its frames in battle_fx.png.json (no dependencies).

Run from the repository root: python3 tools/demo-art/make_battle_fx.py
Every frame is 16x16 pixels, one world unit at pixelsPerUnit 16, side by side in the sheet's one row:
the goblins' bullet (two frames of its start, two of its flight, three of its end), a swing's hit flash
(four frames), the warning over a goblin about to shoot, the lock-on ring over the goblin a swing
would hit, and a falling leaf. Flat colours keep a window screenshot checkable at known pixels.
"""
import json
import os
import struct
import zlib

SIZE = 16
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "demo")
CLEAR = (0, 0, 0, 0)
CENTRE = (SIZE - 1) / 2


def png(pixels):
    height, width = len(pixels), len(pixels[0])
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


def frame(paint):
    """A frame whose pixel at (x, y) is paint(dx, dy, distance from the centre), or clear for None."""
    def at(x, y):
        dx, dy = x - CENTRE, y - CENTRE
        return paint(dx, dy, (dx * dx + dy * dy) ** 0.5) or CLEAR
    return [[at(x, y) for x in range(SIZE)] for y in range(SIZE)]


def disc(radius, colour, core=None, core_radius=0):
    return frame(lambda dx, dy, d: (core if core and d <= core_radius else colour) if d <= radius else None)


def ring(inner, outer, colour):
    return frame(lambda dx, dy, d: colour if inner <= d <= outer else None)


def star(radius, colour, core):
    # Four rays and a bright middle: the flash of a swing landing.
    def paint(dx, dy, d):
        if d <= radius / 3:
            return core
        if d <= radius and (abs(dx) < 1.2 or abs(dy) < 1.2 or abs(abs(dx) - abs(dy)) < 1.0):
            return colour
        return None
    return frame(paint)


def warning():
    # A red triangle with a light bar and dot: "about to shoot".
    red, light = (235, 50, 40, 255), (255, 235, 200, 255)
    def paint(dx, dy, d):
        y = dy + CENTRE  # 0 at the top
        if y < 1 or y > 14 or abs(dx) > (y - 1) * 0.55 + 0.5:
            return None
        if abs(dx) < 1.1 and (4 <= y <= 9 or 11 <= y <= 12):
            return light
        return red
    return frame(paint)


def leaf():
    # An ochre leaf along the diagonal with a darker vein.
    ochre, vein = (235, 190, 40, 255), (170, 110, 20, 255)
    def paint(dx, dy, d):
        along, across = (dx - dy) / 1.414, (dx + dy) / 1.414
        if (along / 7.5) ** 2 + (across / 3.6) ** 2 > 1:
            return None
        return vein if abs(across) < 0.6 else ochre
    return frame(paint)


def lock_on():
    # A cyan ring with four ticks toward its centre.
    cyan = (70, 220, 255, 255)
    def paint(dx, dy, d):
        if 6 <= d <= 7.6:
            return cyan
        if (abs(dx) < 1 and 3 <= abs(dy) <= 6) or (abs(dy) < 1 and 3 <= abs(dx) <= 6):
            return cyan
        return None
    return frame(paint)


ORANGE, YELLOW, WHITE = (255, 140, 30, 255), (255, 230, 90, 255), (255, 255, 240, 255)
FRAMES = [
    ("bullet_start_0", disc(2.5, ORANGE)),
    ("bullet_start_1", disc(4.5, ORANGE)),
    ("bullet_keep_0", disc(5.5, ORANGE, YELLOW, 2.5)),
    ("bullet_keep_1", disc(5.5, ORANGE, WHITE, 3.5)),
    ("bullet_end_0", ring(3, 6, YELLOW)),
    ("bullet_end_1", ring(5, 7.5, ORANGE)),
    ("bullet_end_2", ring(7, 8, (255, 140, 30, 120))),
    ("hit_0", star(3, YELLOW, WHITE)),
    ("hit_1", star(5.5, YELLOW, WHITE)),
    ("hit_2", star(7.5, ORANGE, YELLOW)),
    ("hit_3", star(8, (255, 140, 30, 110), (255, 230, 90, 110))),
    ("warning", warning()),
    ("lock_on", lock_on()),
    ("leaf", leaf()),
]

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    sheet = [sum((pixels[y] for _, pixels in FRAMES), []) for y in range(SIZE)]
    with open(os.path.join(OUT, "battle_fx.png"), "wb") as f:
        f.write(png(sheet))
    slices = [{"name": name, "rect": [i * SIZE, 0, SIZE, SIZE], "pixelsPerUnit": SIZE} for i, (name, _) in enumerate(FRAMES)]
    with open(os.path.join(OUT, "battle_fx.png.json"), "w") as f:
        f.write('{ "filter": "point", "sprite": false, "sprites": [\n')
        f.write(",\n".join("  " + json.dumps(s) for s in slices))
        f.write("\n] }\n")
    print("wrote battle_fx.png with", len(FRAMES), "frames to", os.path.normpath(OUT))
