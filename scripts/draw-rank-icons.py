#!/usr/bin/env python3
"""Draws the nine rank-tier icons (Iron to King) as PNG files under assets/Icons/Rank/.

Pure Python (zlib only), so it runs anywhere: python3 scripts/draw-rank-icons.py
Each icon is a shield in the tier's colours with the tier's emblem, drawn with 4x4 supersampling.
"""
import math
import os
import struct
import zlib

SIZE = 96
SS = 4  # supersampling per axis

TIERS = [
    # name, top colour, bottom colour, rim colour, emblem
    ("Iron", (120, 124, 132), (62, 64, 70), (40, 42, 46), "bar1"),
    ("Bronze", (214, 142, 86), (128, 72, 36), (84, 46, 22), "bar2"),
    ("Silver", (226, 232, 240), (140, 150, 166), (88, 96, 110), "bar3"),
    ("Gold", (255, 220, 96), (196, 140, 24), (120, 84, 10), "gem"),
    ("Platinum", (132, 240, 220), (34, 150, 140), (16, 92, 86), "gem2"),
    ("Diamond", (170, 214, 255), (60, 110, 230), (30, 56, 140), "diamond"),
    ("Master", (214, 150, 255), (118, 52, 196), (70, 26, 120), "star"),
    ("Grandmaster", (255, 128, 112), (188, 30, 44), (110, 14, 24), "star2"),
    ("King", (255, 236, 140), (230, 150, 20), (150, 80, 0), "crown"),
]


def shield(x, y):
    """Inside test of the shield outline in unit coordinates (0..1)."""
    cx = 0.5
    if y < 0.1 or y > 0.94:
        return False
    if y < 0.55:
        half = 0.40 - 0.06 * max(0.0, (0.2 - y) / 0.1) ** 2
        return abs(x - cx) <= half
    # lower part narrows to a point
    t = (y - 0.55) / (0.94 - 0.55)
    half = 0.40 * math.sqrt(max(0.0, 1 - t * t))
    return abs(x - cx) <= half


def inset(fn, d):
    def inner(x, y):
        return all(fn(x + dx, y + dy) for dx, dy in ((d, 0), (-d, 0), (0, d), (0, -d), (d * .7, d * .7), (-d * .7, d * .7), (d * .7, -d * .7), (-d * .7, -d * .7)))
    return inner


def polygon(points):
    def inside(x, y):
        c = False
        n = len(points)
        for i in range(n):
            x1, y1 = points[i]
            x2, y2 = points[(i + 1) % n]
            if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
                c = not c
        return c
    return inside


def star(cx, cy, r_out, r_in, n=5):
    pts = []
    for i in range(n * 2):
        a = -math.pi / 2 + i * math.pi / n
        r = r_out if i % 2 == 0 else r_in
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return polygon(pts)


def chevron(cy):
    return polygon([(0.28, cy), (0.5, cy + 0.09), (0.72, cy), (0.72, cy + 0.07), (0.5, cy + 0.16), (0.28, cy + 0.07)])


def emblem_shapes(kind):
    """List of (inside test, colour role) pairs for the emblem; roles: 'light' or 'dark'."""
    if kind.startswith("bar"):
        n = int(kind[3])
        return [(chevron(0.30 + i * 0.14), "light") for i in range(n)]
    if kind == "gem":
        return [(polygon([(0.5, 0.26), (0.68, 0.44), (0.5, 0.70), (0.32, 0.44)]), "light"),
                (polygon([(0.5, 0.26), (0.68, 0.44), (0.5, 0.44)]), "dark")]
    if kind == "gem2":
        return [(polygon([(0.5, 0.22), (0.70, 0.40), (0.62, 0.66), (0.38, 0.66), (0.30, 0.40)]), "light"),
                (polygon([(0.5, 0.22), (0.70, 0.40), (0.5, 0.42)]), "dark"),
                (polygon([(0.30, 0.40), (0.5, 0.42), (0.38, 0.66)]), "dark")]
    if kind == "diamond":
        return [(polygon([(0.34, 0.30), (0.66, 0.30), (0.76, 0.42), (0.5, 0.74), (0.24, 0.42)]), "light"),
                (polygon([(0.24, 0.42), (0.76, 0.42), (0.5, 0.74)]), "dark"),
                (polygon([(0.42, 0.30), (0.58, 0.30), (0.5, 0.42)]), "dark")]
    if kind == "star":
        return [(star(0.5, 0.47, 0.24, 0.10), "light")]
    if kind == "star2":
        return [(star(0.5, 0.42, 0.20, 0.085), "light"), (star(0.34, 0.66, 0.09, 0.04), "light"), (star(0.66, 0.66, 0.09, 0.04), "light")]
    if kind == "crown":
        return [(polygon([(0.26, 0.62), (0.26, 0.32), (0.38, 0.46), (0.5, 0.26), (0.62, 0.46), (0.74, 0.32), (0.74, 0.62)]), "light"),
                (polygon([(0.26, 0.62), (0.74, 0.62), (0.74, 0.70), (0.26, 0.70)]), "dark"),
                (lambda x, y: (x - 0.5) ** 2 + (y - 0.50) ** 2 < 0.035 ** 2, "dark")]
    raise ValueError(kind)


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


def draw(tier):
    name, top, bottom, rim, kind = tier
    body = inset(shield, 0.045)
    shapes = emblem_shapes(kind)
    light = (255, 255, 250)
    dark = rim
    pixels = bytearray()
    for py in range(SIZE):
        pixels.append(0)  # PNG filter type per row
        for px in range(SIZE):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(SS):
                for sx in range(SS):
                    x = (px + (sx + 0.5) / SS) / SIZE
                    y = (py + (sy + 0.5) / SS) / SIZE
                    if not shield(x, y):
                        continue
                    if body(x, y):
                        c = mix(top, bottom, (y - 0.1) / 0.84)
                        # a soft gloss over the upper part
                        if y < 0.36:
                            c = mix(c, (255, 255, 255), 0.22 * (0.36 - y) / 0.26)
                        for test, role in shapes:
                            if test(x, y):
                                c = mix(c, light, 0.85) if role == "light" else mix(c, dark, 0.55)
                    else:
                        c = rim
                    acc[0] += c[0]
                    acc[1] += c[1]
                    acc[2] += c[2]
                    acc[3] += 255
            n = SS * SS
            alpha = acc[3] / n
            if alpha > 0:
                cover = acc[3] / 255
                pixels.extend((int(acc[0] / cover), int(acc[1] / cover), int(acc[2] / cover), int(alpha)))
            else:
                pixels.extend((0, 0, 0, 0))
    return name, bytes(pixels)


def png(width, height, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "assets", "Icons", "Rank")
    os.makedirs(root, exist_ok=True)
    for tier in TIERS:
        name, raw = draw(tier)
        with open(os.path.join(root, name + ".png"), "wb") as f:
            f.write(png(SIZE, SIZE, raw))
        print("wrote", name)


if __name__ == "__main__":
    main()
