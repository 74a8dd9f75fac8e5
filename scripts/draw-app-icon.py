#!/usr/bin/env python3
"""Draws the game's icon: a lightning bolt (电, "electric") over a controller-shaped ring on a
rounded night-blue square, in the colours of the top rank tier.

Pure Python (zlib only): python3 scripts/draw-app-icon.py
Writes assets/Icons/App/icon.png (256 px; the window icon, read by the program), and for the
release builds src/desktop/Icon.ico (Windows: 16, 32, 48 and 256 px) and src/desktop/Icon.icns
(macOS: 128, 256, 512 and 1024 px; 1024 is the 512 pt size of a Retina screen and the App Store's). Each size is drawn afresh with 4x4 supersampling, not scaled.
"""
import math
import os
import struct
import zlib

SS = 4  # supersampling per axis

BOLT = [(0.58, 0.12), (0.30, 0.54), (0.47, 0.54), (0.40, 0.88), (0.71, 0.42), (0.53, 0.42), (0.62, 0.12)]


def rounded_square(x, y, r=0.2, m=0.04):
    """Inside test of a rounded square with margin m and corner radius r, unit coordinates."""
    lo, hi = m + r, 1 - m - r
    dx = max(lo - x, 0, x - hi)
    dy = max(lo - y, 0, y - hi)
    return dx * dx + dy * dy <= r * r and m <= x <= 1 - m and m <= y <= 1 - m


def in_polygon(points, x, y):
    inside = False
    j = len(points) - 1
    for i in range(len(points)):
        xi, yi = points[i]
        xj, yj = points[j]
        if (yi > y) != (yj > y) and x < (xj - xi) * (y - yi) / (yj - yi) + xi:
            inside = not inside
        j = i
    return inside


def distance_to_polygon_edge(points, x, y):
    best = 9.0
    for i in range(len(points)):
        ax, ay = points[i]
        bx, by = points[(i + 1) % len(points)]
        vx, vy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * vx + (y - ay) * vy) / (vx * vx + vy * vy)))
        px, py = ax + t * vx - x, ay + t * vy - y
        best = min(best, math.sqrt(px * px + py * py))
    return best


def capsule_distance(x, y, x0, x1, cy, r):
    """Signed distance to a horizontal capsule from x0 to x1 at height cy with radius r."""
    px = min(max(x, x0), x1)
    return math.hypot(x - px, y - cy) - r


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def over(dst, src):
    """src over dst, both (r, g, b, a) with a in 0..1."""
    sa = src[3]
    da = dst[3] * (1 - sa)
    a = sa + da
    if a <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    return tuple((src[i] * sa + dst[i] * da) / a for i in range(3)) + (a,)


def sample(x, y):
    """Colour of the icon at a unit-square point, (r, g, b, a) with colours 0..255."""
    colour = (0.0, 0.0, 0.0, 0.0)
    if not rounded_square(x, y):
        return colour
    # Night-blue to violet, lighter at the top left.
    colour = mix((34, 52, 120), (66, 22, 96), (x + y) / 2) + (1.0,)
    # A soft glow behind the bolt.
    d = math.hypot(x - 0.5, y - 0.5)
    colour = over(colour, (255, 190, 70, max(0.0, 0.38 - d) * 1.1))
    # A controller behind it: the outline of a capsule body with two grips, a cross and two buttons.
    cyan = (110, 230, 255, 0.92)
    body = capsule_distance(x, y, 0.30, 0.70, 0.52, 0.15)
    grips = min(math.hypot(x - 0.27, (y - 0.70) / 1.2), math.hypot(x - 0.73, (y - 0.70) / 1.2)) - 0.09
    outline = min(body, grips)
    if abs(outline) < 0.022 and not (body < -0.022 and grips > 0) and not (grips < -0.022 and body > 0):
        colour = over(colour, cyan)
    if (abs(x - 0.25) < 0.016 and abs(y - 0.53) < 0.055) or (abs(y - 0.53) < 0.016 and abs(x - 0.25) < 0.055):
        colour = over(colour, cyan)
    if math.hypot(x - 0.76, y - 0.49) < 0.028 or math.hypot(x - 0.80, y - 0.57) < 0.028:
        colour = over(colour, (255, 120, 170, 0.95))
    # The bolt, gold to orange, with a dark rim.
    if in_polygon(BOLT, x, y):
        edge = distance_to_polygon_edge(BOLT, x, y)
        fill = mix((255, 240, 150), (240, 130, 20), (y - 0.12) / 0.76)
        colour = over(colour, (60, 24, 0, 1.0) if edge < 0.022 else fill + (1.0,))
    return colour


def draw(size):
    raw = bytearray()
    n = SS * SS
    for py in range(size):
        raw.append(0)  # PNG filter: none
        for px in range(size):
            r = g = b = a = 0.0
            for sy in range(SS):
                for sx in range(SS):
                    c = sample((px + (sx + 0.5) / SS) / size, (py + (sy + 0.5) / SS) / size)
                    r += c[0] * c[3]
                    g += c[1] * c[3]
                    b += c[2] * c[3]
                    a += c[3]
            if a > 0:
                raw += bytes((round(r / a), round(g / a), round(b / a), round(255 * a / n)))
            else:
                raw += b"\0\0\0\0"
    return png(size, size, bytes(raw))


def png(width, height, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def ico(images):
    """A Windows icon holding PNG images, [(size, png bytes)]."""
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for size, data in images:
        side = 0 if size >= 256 else size
        out += struct.pack("<BBBBHHII", side, side, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return out + b"".join(data for _, data in images)


def icns(images):
    """A macOS icon holding PNG images, [(type code, png bytes)]."""
    body = b"".join(code + struct.pack(">I", 8 + len(data)) + data for code, data in images)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def main():
    root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
    sizes = {s: draw(s) for s in (16, 32, 48, 128, 256, 512, 1024)}
    os.makedirs(os.path.join(root, "assets", "Icons", "App"), exist_ok=True)
    with open(os.path.join(root, "assets", "Icons", "App", "icon.png"), "wb") as f:
        f.write(sizes[256])
    with open(os.path.join(root, "src", "desktop", "Icon.ico"), "wb") as f:
        f.write(ico([(s, sizes[s]) for s in (16, 32, 48, 256)]))
    with open(os.path.join(root, "src", "desktop", "Icon.icns"), "wb") as f:
        f.write(icns([(b"ic07", sizes[128]), (b"ic08", sizes[256]), (b"ic09", sizes[512]), (b"ic10", sizes[1024])]))


if __name__ == "__main__":
    main()
