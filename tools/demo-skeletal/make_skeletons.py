#!/usr/bin/env python3
"""Draws the battle's two skeletal characters and writes them into content/bundles/demo/ (no dependencies).

Run from the repository root: python3 tools/demo-skeletal/make_skeletons.py
For each character ("hero", the player; "goblin_body", the goblins) it writes:
  <name>_atlas.png        the body parts, drawn here from shapes, packed into one page;
  <name>.skeleton.json    bones, slots, skins (the regions of the page) and animations.
Parts are drawn at PPU pixels per world unit; an attachment is as wide in world units as its part is in
pixels / PPU, so the characters stand about one unit tall, like the demo's other sprites.
Every animation keys every bone and slot that any animation of the character moves, so switching animations
never leaves a limb where the last one put it.
"""
import json
import os
import struct
import zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "..", "content", "bundles", "demo")
PPU = 48
PAGE = 128
PAD = 2


# ---- a tiny RGBA canvas ----------------------------------------------------------------------------

class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[(0, 0, 0, 0)] * w for _ in range(h)]

    def put(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h:
            self.px[y][x] = c

    def fill(self, inside, colour, outline=None, shade=True):
        """Fills the pixels whose centre `inside` accepts; a one-pixel dark rim and a lit top-left."""
        mask = [[inside(x + 0.5, y + 0.5) for x in range(self.w)] for y in range(self.h)]
        for y in range(self.h):
            for x in range(self.w):
                if not mask[y][x]:
                    continue
                rim = any(not (0 <= x + dx < self.w and 0 <= y + dy < self.h and mask[y + dy][x + dx])
                          for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1)))
                if rim and outline is not None:
                    self.put(x, y, outline)
                    continue
                c = colour
                if shade:
                    light = 1.15 - 0.3 * (x / max(1, self.w - 1) + y / max(1, self.h - 1)) / 2
                    c = tuple(min(255, int(v * light)) for v in colour[:3]) + (colour[3],)
                self.put(x, y, c)

    def ellipse(self, cx, cy, rx, ry, colour, outline=None, shade=True):
        self.fill(lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1, colour, outline, shade)

    def rounded(self, x0, y0, x1, y1, r, colour, outline=None, shade=True):
        def inside(x, y):
            if not (x0 <= x <= x1 and y0 <= y <= y1):
                return False
            nx, ny = min(max(x, x0 + r), x1 - r), min(max(y, y0 + r), y1 - r)
            return (x - nx) ** 2 + (y - ny) ** 2 <= r * r
        self.fill(inside, colour, outline, shade)

    def rect(self, x0, y0, x1, y1, colour):
        for y in range(max(0, y0), min(self.h, y1)):
            for x in range(max(0, x0), min(self.w, x1)):
                self.px[y][x] = colour


def png(canvas):
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in canvas.px)

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", canvas.w, canvas.h, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")


# ---- parts ---------------------------------------------------------------------------------------------

INK = (25, 25, 35, 255)


def head(w, h, skin, hair=None, hurt=False, ears=None, helmet=None):
    c = Canvas(w, h)
    if ears:
        c.ellipse(w * 0.12, h * 0.45, w * 0.14, h * 0.16, ears, INK)
        c.ellipse(w * 0.88, h * 0.45, w * 0.14, h * 0.16, ears, INK)
    c.ellipse(w / 2, h / 2 + 0.5, w * (0.38 if ears else 0.48), h * 0.48, skin, INK)
    if hair:
        c.fill(lambda x, y: ((x - w / 2) / (w * 0.48)) ** 2 + ((y - h / 2) / (h * 0.48)) ** 2 <= 1 and y < h * 0.38, hair, INK)
    if helmet:
        c.fill(lambda x, y: ((x - w / 2) / (w * 0.5)) ** 2 + ((y - h * 0.45) / (h * 0.45)) ** 2 <= 1 and y < h * 0.5, helmet, INK)
        c.rect(int(w * 0.45), int(h * 0.1), int(w * 0.55), int(h * 0.5), (230, 60, 60, 255))
    ey = int(h * 0.55)
    if hurt:  # eyes shut in a cross
        for d in range(-1, 2):
            c.put(int(w * 0.62) + d, ey + d, INK)
            c.put(int(w * 0.62) + d, ey - d, INK)
    else:
        c.rect(int(w * 0.6), ey - 1, int(w * 0.6) + 2, ey + 2, INK)
        c.rect(int(w * 0.78), ey - 1, int(w * 0.78) + 2, ey + 2, INK)
    return c


def body(w, h, cloth, belt, plate=False):
    c = Canvas(w, h)
    c.rounded(0, 0, w, h, 3, cloth, INK)
    c.rect(1, int(h * 0.62), w - 1, int(h * 0.62) + 2, belt)
    if plate:
        c.rect(int(w * 0.3), int(h * 0.15), int(w * 0.7), int(h * 0.5), (230, 235, 245, 255))
    return c


def limb(w, h, colour, end):
    c = Canvas(w, h)
    c.rounded(0, 0, w, h, min(w, h) / 2 - 0.5, colour, INK)
    c.rounded(0, h - w, w, h, w / 2 - 0.5, end, INK)
    return c


def sword(w, h, swing=False):
    c = Canvas(w, h)
    if swing:  # a pale arc trail beside the blade
        c.fill(lambda x, y: y < h * 0.75 and (x / w) > 0.2 and (x / w) < 0.95, (220, 240, 255, 110), None, False)
    bx = w // 2
    c.rounded(bx - 2, 0, bx + 2, h * 0.75, 1.5, (200, 210, 225, 255), INK)
    c.rect(bx - 4, int(h * 0.75), bx + 4, int(h * 0.75) + 2, (220, 180, 50, 255))
    c.rounded(bx - 1.5, h * 0.75 + 2, bx + 1.5, h, 1, (110, 70, 30, 255), INK)
    return c


def club(w, h, swing=False):
    c = Canvas(w, h)
    if swing:
        c.fill(lambda x, y: y < h * 0.6 and x > w * 0.15, (255, 230, 180, 100), None, False)
    c.fill(lambda x, y: abs(x - w / 2) <= (w * 0.45) * (1 - y / h) + 1.2, (140, 90, 45, 255), INK)
    return c


# ---- the characters ------------------------------------------------------------------------------------

def units(px):
    return round(px / PPU, 4)


HERO_SKIN = (250, 210, 170, 255)
HERO = {
    "parts": {
        "head": head(18, 18, HERO_SKIN, hair=(90, 55, 30, 255)),
        "head_hurt": head(18, 18, HERO_SKIN, hair=(90, 55, 30, 255), hurt=True),
        "helmet": head(18, 18, HERO_SKIN, helmet=(175, 185, 205, 255)),
        "torso": body(17, 18, (40, 130, 230, 255), (110, 70, 30, 255)),
        "torso_plate": body(17, 18, (160, 170, 190, 255), (110, 70, 30, 255), plate=True),
        "arm": limb(6, 15, (40, 130, 230, 255), HERO_SKIN),
        "leg": limb(7, 16, (30, 55, 120, 255), (80, 50, 25, 255)),
        "sword": sword(9, 28),
        "sword_swing": sword(16, 28, swing=True),
    },
    "bones": [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": -0.1},
        {"name": "leg_back", "parent": "hip", "x": -0.07},
        {"name": "leg_front", "parent": "hip", "x": 0.07},
        {"name": "torso", "parent": "hip", "y": 0.02},
        {"name": "head", "parent": "torso", "y": 0.36},
        {"name": "arm_back", "parent": "torso", "x": -0.12, "y": 0.3},
        {"name": "arm_front", "parent": "torso", "x": 0.13, "y": 0.3},
        {"name": "weapon", "parent": "arm_front", "y": -0.26},
    ],
    # Draw order, back to front: (slot, bone, setup key, the part's centre in the bone's space).
    "slots": [
        ("arm_back", "arm_back", "arm", (0, -0.12)),
        ("leg_back", "leg_back", "leg", (0, -0.15)),
        ("leg_front", "leg_front", "leg", (0, -0.15)),
        ("torso", "torso", "torso", (0, 0.17)),
        ("head", "head", "head", (0.01, 0.17)),
        ("weapon", "weapon", "sword", (0.02, 0.24)),
        ("arm_front", "arm_front", "arm", (0, -0.12)),
    ],
    # Extra attachment keys a slot can switch to: slot -> {key: (part, centre)}.
    "keys": {"head": {"head_hurt": ("head_hurt", (0.01, 0.17))},
             "weapon": {"sword_swing": ("sword_swing", (0.09, 0.24))}},
    # A second skin: slot -> (setup key, part it shows under that key).
    "skins": {"armoured": {"torso": ("torso", "torso_plate"), "head": ("head", "helmet")}},
    "animations": {
        "Idle": {"duration": 1.2, "bones": {
            "torso": {"translate": [[0, 0, 0], [0.6, 0, 0.02], [1.2, 0, 0]]},
            "head": {"rotate": [[0, 0], [0.6, 4], [1.2, 0]]},
            "arm_back": {"rotate": [[0, 0], [0.6, -5], [1.2, 0]]},
            "arm_front": {"rotate": [[0, 0], [0.6, 5], [1.2, 0]]}}},
        "Run": {"duration": 0.5, "bones": {
            "hip": {"translate": [[0, 0, 0], [0.125, 0, 0.04], [0.25, 0, 0], [0.375, 0, 0.04], [0.5, 0, 0]]},
            "torso": {"rotate": [[0, -8], [0.5, -8]]},
            "leg_back": {"rotate": [[0, 35], [0.25, -35], [0.5, 35]]},
            "leg_front": {"rotate": [[0, -35], [0.25, 35], [0.5, -35]]},
            "arm_back": {"rotate": [[0, -40], [0.25, 40], [0.5, -40]]},
            "arm_front": {"rotate": [[0, 40], [0.25, -40], [0.5, 40]]}}},
        "Attack": {"duration": 0.3, "bones": {
            "torso": {"rotate": [[0, 0], [0.08, 10], [0.2, -12], [0.3, 0]]},
            "arm_front": {"rotate": [[0, 0], [0.08, 150], [0.2, -70], [0.3, 0]]}},
            "slots": {"weapon": {"attachment": [[0, "sword"], [0.08, "sword_swing"], [0.22, "sword"]]}}},
        "Hit": {"duration": 0.35, "bones": {
            "root": {"translate": [[0, 0, 0], [0.08, -0.1, 0], [0.35, 0, 0]]},
            "torso": {"rotate": [[0, 0], [0.08, 16], [0.35, 0]]},
            "head": {"rotate": [[0, 0], [0.08, 14], [0.35, 0]]}},
            "slots": {"head": {"attachment": [[0, "head_hurt"], [0.3, "head"]]}}},
    },
}

GOBLIN_SKIN = (100, 180, 70, 255)
RED_SKIN = (215, 80, 60, 255)
GOBLIN = {
    "parts": {
        "head": head(22, 17, GOBLIN_SKIN, ears=GOBLIN_SKIN),
        "head_hurt": head(22, 17, GOBLIN_SKIN, ears=GOBLIN_SKIN, hurt=True),
        "head_red": head(22, 17, RED_SKIN, ears=RED_SKIN),
        "torso": body(17, 15, (125, 85, 45, 255), (60, 40, 20, 255)),
        "torso_red": body(17, 15, (70, 60, 70, 255), (200, 170, 40, 255)),
        "arm": limb(6, 13, GOBLIN_SKIN, GOBLIN_SKIN),
        "arm_red": limb(6, 13, RED_SKIN, RED_SKIN),
        "leg": limb(7, 13, (90, 60, 35, 255), (50, 35, 20, 255)),
        "club": club(10, 24),
        "club_swing": club(16, 24, swing=True),
    },
    "bones": [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": -0.16},
        {"name": "leg_back", "parent": "hip", "x": -0.08},
        {"name": "leg_front", "parent": "hip", "x": 0.08},
        {"name": "torso", "parent": "hip", "y": 0.0},
        {"name": "head", "parent": "torso", "y": 0.3},
        {"name": "arm_back", "parent": "torso", "x": -0.13, "y": 0.25},
        {"name": "arm_front", "parent": "torso", "x": 0.14, "y": 0.25},
        {"name": "weapon", "parent": "arm_front", "y": -0.22},
    ],
    "slots": [
        ("arm_back", "arm_back", "arm", (0, -0.1)),
        ("leg_back", "leg_back", "leg", (0, -0.12)),
        ("leg_front", "leg_front", "leg", (0, -0.12)),
        ("torso", "torso", "torso", (0, 0.15)),
        ("weapon", "weapon", "club", (0.02, 0.2)),
        ("head", "head", "head", (0.02, 0.15)),
        ("arm_front", "arm_front", "arm", (0, -0.1)),
    ],
    "keys": {"head": {"head_hurt": ("head_hurt", (0.02, 0.15))},
             "weapon": {"club_swing": ("club_swing", (0.08, 0.2))}},
    "skins": {"red": {"head": ("head", "head_red"), "torso": ("torso", "torso_red"),
                      "arm_back": ("arm", "arm_red"), "arm_front": ("arm", "arm_red")}},
    "animations": {
        "Idle": {"duration": 1.0, "bones": {
            "hip": {"translate": [[0, 0, 0], [0.5, 0, -0.02], [1.0, 0, 0]]},
            "head": {"rotate": [[0, 0], [0.5, -5], [1.0, 0]]},
            "arm_front": {"rotate": [[0, 10], [0.5, 16], [1.0, 10]]}}},
        "Walk": {"duration": 0.6, "bones": {
            "hip": {"translate": [[0, 0, 0], [0.15, 0, 0.03], [0.3, 0, 0], [0.45, 0, 0.03], [0.6, 0, 0]]},
            "torso": {"rotate": [[0, -5], [0.3, 5], [0.6, -5]]},
            "leg_back": {"rotate": [[0, 28], [0.3, -28], [0.6, 28]]},
            "leg_front": {"rotate": [[0, -28], [0.3, 28], [0.6, -28]]},
            "arm_back": {"rotate": [[0, -25], [0.3, 25], [0.6, -25]]},
            "arm_front": {"rotate": [[0, 20], [0.3, -10], [0.6, 20]]}}},
        "Attack": {"duration": 0.45, "bones": {
            "torso": {"rotate": [[0, 0], [0.15, 12], [0.3, -14], [0.45, 0]]},
            "arm_front": {"rotate": [[0, 0], [0.15, 140], [0.3, -60], [0.45, 0]]}},
            "slots": {"weapon": {"attachment": [[0, "club"], [0.15, "club_swing"], [0.32, "club"]]}}},
        "Slam": {"duration": 0.7, "bones": {
            "hip": {"translate": [[0, 0, 0], [0.3, 0, 0.08], [0.45, 0, -0.06], [0.7, 0, 0]]},
            "arm_back": {"rotate": [[0, 0], [0.3, -160], [0.45, -20], [0.7, 0]]},
            "arm_front": {"rotate": [[0, 0], [0.3, 170], [0.45, 30], [0.7, 0]]},
            "torso": {"scale": [[0, 1, 1], [0.3, 0.95, 1.08], [0.45, 1.1, 0.9], [0.7, 1, 1]]}},
            "slots": {"weapon": {"attachment": [[0, "club"], [0.3, "club_swing"], [0.5, "club"]]}}},
        "Hit": {"duration": 0.35, "bones": {
            "root": {"translate": [[0, 0, 0], [0.08, -0.08, 0.02], [0.35, 0, 0]]},
            "torso": {"rotate": [[0, 0], [0.08, 18], [0.35, 0]]}},
            "slots": {"head": {"attachment": [[0, "head_hurt"], [0.3, "head"]]}}},
    },
}

NEUTRAL = {"rotate": [0, 0], "translate": [0, 0, 0], "scale": [0, 1, 1]}


def pack(parts):
    """Shelf packing into one PAGE x PAGE page, tallest first; returns the page and name -> [x, y, w, h]."""
    page = Canvas(PAGE, PAGE)
    rects, x, y, shelf = {}, PAD, PAD, 0
    for name, part in sorted(parts.items(), key=lambda kv: (-kv[1].h, kv[0])):
        if x + part.w + PAD > PAGE:
            x, y, shelf = PAD, y + shelf + PAD, 0
        if y + part.h + PAD > PAGE:
            raise SystemExit("the parts do not fit on one page")
        for py in range(part.h):
            page.px[y + py][x:x + part.w] = part.px[py]
        rects[name] = [x, y, part.w, part.h]
        x, shelf = x + part.w + PAD, max(shelf, part.h)
    return page, rects


def attachment(parts, part, centre, key):
    p = parts[part]
    a = {"x": centre[0], "y": centre[1], "width": units(p.w), "height": units(p.h)}
    if part != key:
        a["region"] = part
    return a


def skeleton(name, spec):
    page, rects = pack(spec["parts"])
    parts = spec["parts"]
    default = {}
    centres = {}
    for slot, _, key, centre in spec["slots"]:
        default[slot] = {key: attachment(parts, key, centre, key)}
        centres[slot] = centre
        for extra, (part, c) in spec.get("keys", {}).get(slot, {}).items():
            default[slot][extra] = attachment(parts, part, c, extra)
    skins = {"default": default}
    for skin, slots in spec.get("skins", {}).items():
        skins[skin] = {slot: {key: attachment(parts, part, centres[slot], key)} for slot, (key, part) in slots.items()}

    # Every animation keys what any of them moves, back at the setup pose where it does not move it.
    moved = {(b, t) for a in spec["animations"].values() for b, ts in a.get("bones", {}).items() for t in ts}
    swapped = {s for a in spec["animations"].values() for s in a.get("slots", {})}
    setup_key = {slot: key for slot, _, key, _ in spec["slots"]}
    animations = {}
    for anim_name, anim in spec["animations"].items():
        bones = {b: dict(ts) for b, ts in anim.get("bones", {}).items()}
        for b, t in sorted(moved):
            bones.setdefault(b, {}).setdefault(t, [NEUTRAL[t]])
        slots = dict(anim.get("slots", {}))
        for s in sorted(swapped):
            slots.setdefault(s, {"attachment": [[0, setup_key[s]]]})
        animations[anim_name] = {"duration": anim["duration"], "bones": bones, "slots": slots}

    data = {
        "pages": [name + "_atlas"],
        "regions": {part: {"rect": rect} for part, rect in sorted(rects.items())},
        "bones": spec["bones"],
        "slots": [{"name": s, "bone": b, "attachment": k} for s, b, k, _ in spec["slots"]],
        "skins": skins,
        "animations": animations,
    }
    return page, data


if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    for name, spec in (("hero", HERO), ("goblin_body", GOBLIN)):
        page, data = skeleton(name, spec)
        with open(os.path.join(OUT, name + "_atlas.png"), "wb") as f:
            f.write(png(page))
        with open(os.path.join(OUT, name + ".skeleton.json"), "w") as f:
            json.dump(data, f, indent=1, sort_keys=False)
            f.write("\n")
    print("wrote the hero and goblin skeletons and atlases to", os.path.normpath(OUT))
