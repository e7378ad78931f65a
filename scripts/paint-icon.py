#!/usr/bin/env python3
"""Paints the app icon, a friendly open picture book on a warm tile, as PNGs of the given sizes.

    python3 scripts/paint-icon.py src/Pagelume.Desktop/icons 256 128 48

Every size is drawn from the shapes below (not scaled down), so the small ones stay crisp. Plain
Python, no image library: the PNG writer is zlib and struct.
"""
import math
import os
import struct
import sys
import zlib

TILE_TOP = (255, 184, 76)
TILE_BOTTOM = (255, 120, 84)
COVER = (38, 104, 132)
PAGE = (255, 250, 240)
PAGE_SHADE = (232, 220, 204)
SUN = (255, 196, 40)
HILL = (88, 178, 104)
SKY = (206, 236, 250)
LINE = (38, 104, 132)
SHADOW = (150, 64, 40)


def rounded_box(x, y, x0, y0, x1, y1, r):
    """Signed distance to a box with rounded corners (negative inside)."""
    cx, cy = (x0 + x1) / 2, (y0 + y1) / 2
    hw, hh = (x1 - x0) / 2, (y1 - y0) / 2
    qx = abs(x - cx) - hw + r
    qy = abs(y - cy) - hh + r
    ox, oy = max(qx, 0.0), max(qy, 0.0)
    return math.hypot(ox, oy) + min(max(qx, qy), 0.0) - r


def page_span(x):
    """Top and bottom of a page at x, both pages mirrored about the spine at 128; None off the pages."""
    t = abs(x - 128) / 94
    if t > 1:
        return None
    lift = math.sin(math.pi * t * 0.78)
    return 98 - 32 * lift, 204 - 24 * lift


def colour_at(x, y):
    """The colour of the icon at (x, y) in 256 units, or None where it is transparent."""
    if rounded_box(x, y, 8, 8, 248, 248, 54) > 0:
        return None
    k = (y - 8) / 240
    c = tuple(TILE_TOP[i] + (TILE_BOTTOM[i] - TILE_TOP[i]) * k for i in range(3))

    # A soft shadow under the book.
    d = ((x - 128) / 104) ** 2 + ((y - 218) / 16) ** 2
    if d < 1:
        a = 0.35 * (1 - d)
        c = tuple(c[i] * (1 - a) + SHADOW[i] * a for i in range(3))

    # The cover shows a little below and beside the pages.
    span = page_span(x if abs(x - 128) < 100 else 128 + (100 if x > 128 else -100))
    if abs(x - 128) <= 101 and span is not None and span[0] + 4 <= y <= span[1] + 9:
        c = COVER

    span = page_span(x)
    if span is None or not span[0] <= y <= span[1]:
        return c

    left = x < 128
    t = abs(x - 128) / 94
    # Pages darken towards the spine, as paper curving into the fold does.
    fold = max(0.0, 1 - t / 0.16)
    c = tuple(PAGE[i] * (1 - fold * 0.6) + PAGE_SHADE[i] * fold * 0.6 for i in range(3))
    if abs(x - 128) < 1.6:
        return PAGE_SHADE

    if left:
        # A picture on the left page: sky, sun and a green hill in a rounded frame.
        if rounded_box(x, y, 50, 96, 116, 174, 9) <= 0:
            c = SKY
            if math.hypot(x - 72, y - 118) <= 12:
                c = SUN
            if y > 160 - 22 * math.cos((x - 96) / 24):
                c = HILL
    else:
        # Lines of text on the right page.
        for y0, x1 in ((110, 204), (132, 210), (154, 196), (176, 178)):
            if rounded_box(x, y, 142, y0 - 5, x1, y0 + 5, 5) <= 0:
                c = LINE
    return c


def render(size, samples=4):
    rows = []
    step = 256 / size
    for j in range(size):
        row = bytearray()
        for i in range(size):
            acc = [0.0, 0.0, 0.0]
            hits = 0
            for sy in range(samples):
                for sx in range(samples):
                    x = (i + (sx + 0.5) / samples) * step
                    y = (j + (sy + 0.5) / samples) * step
                    c = colour_at(x, y)
                    if c is not None:
                        hits += 1
                        for k in range(3):
                            acc[k] += c[k]
            n = samples * samples
            if hits:
                row += bytes(int(round(acc[k] / hits)) for k in range(3)) + bytes([int(round(255 * hits / n))])
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return rows


def write_png(path, size, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(png)


def main():
    folder = sys.argv[1]
    sizes = [int(s) for s in sys.argv[2:]] or [256, 128, 48]
    os.makedirs(folder, exist_ok=True)
    for size in sizes:
        path = os.path.join(folder, "pagelume-%d.png" % size)
        write_png(path, size, render(size))
        print(path)


if __name__ == "__main__":
    main()
