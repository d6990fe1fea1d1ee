#!/usr/bin/env python3
"""Rounded panels for the animated game's screen, drawn white so each Image tints them.

Regenerate (standard library only):  python3 src/App/Content/ui/make_ui_sprites.py

Each sprite is drawn at twice its size on screen, at the aspect of the element that shows it (images
stretch to their rectangle), with anti-aliased corners, a soft light along the top and a gentle
shade towards the bottom so a flat tint still reads as a raised key.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))


def rounded(width, height, radius, border=0, top_light=0.10, bottom_shade=0.16):
    """RGBA rows: a rounded rectangle (or only its ring when border > 0)."""
    rows = []
    for y in range(height):
        row = bytearray()
        for x in range(width):
            cov = coverage(x + 0.5, y + 0.5, width, height, radius)
            if border:
                inner = coverage(x + 0.5, y + 0.5, width, height, max(radius - border, 1), inset=border)
                cov = max(0.0, cov - inner)
            # Light at the top edge fading out, a little shade towards the bottom.
            v = y / max(height - 1, 1)
            shade = 1.0 - bottom_shade * v + top_light * max(0.0, 1.0 - v * 6.0)
            level = max(0, min(255, round(255 * min(shade, 1.0))))
            row += bytes((level, level, level, max(0, min(255, round(255 * cov)))))
        rows.append(bytes(row))
    return rows


def coverage(px, py, width, height, radius, inset=0):
    """How much of the pixel at (px, py) lies inside the rounded rectangle, from its signed distance."""
    left, top, right, bottom = inset, inset, width - inset, height - inset
    cx = min(max(px, left + radius), right - radius)
    cy = min(max(py, top + radius), bottom - radius)
    dist = math.hypot(px - cx, py - cy) - radius
    if left + radius <= px <= right - radius or top + radius <= py <= bottom - radius:
        dist = max(left - px, px - right, top - py, py - bottom)
    return max(0.0, min(1.0, 0.5 - dist))


def write_png(name, width, height, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(png)


SPRITES = [
    # name, width, height, corner radius, ring width (0: filled)
    ("hand-key.png", 440, 440, 72, 0),
    ("hand-key-ring.png", 440, 440, 72, 10),
    ("pill.png", 520, 140, 70, 0),
    ("card.png", 1200, 200, 60, 0),
    ("hero.png", 1200, 280, 80, 0),
]

if __name__ == "__main__":
    for name, w, h, r, ring in SPRITES:
        write_png(name, w, h, rounded(w, h, r, ring, top_light=0.0 if ring else 0.10, bottom_shade=0.0 if ring else 0.16))
        print("wrote", name)
