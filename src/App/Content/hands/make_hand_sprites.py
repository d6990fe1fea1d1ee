#!/usr/bin/env python3
"""Hand pictures for the feedback game's cut-ins and result images: each hand on a round medallion.

Regenerate (standard library only):  python3 src/App/Content/hands/make_hand_sprites.py

The player's medallions are sky blue and the computer's rose, the computer's hands mirrored so the two
sides face each other. A hand is a cartoon glove: a union of rounded shapes (palm, fingers, knuckles)
filled with a warm skin tone and outlined in night ink, with the thumb drawn over it and crease lines
for the folded fingers. Everything is drawn from signed distances, so edges are anti-aliased.
"""
import math
import os
import struct
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
SIZE = 256

INK = (0.12, 0.08, 0.2)
SKIN = (1.0, 0.86, 0.72)
SKIN_SHADE = (0.95, 0.72, 0.6)
GOLD = (1.0, 0.8, 0.38)
SIDES = {
    "player": ((0.45, 0.8, 1.0), (0.12, 0.28, 0.62)),
    "npc": ((1.0, 0.55, 0.68), (0.5, 0.12, 0.3)),
}


def capsule(ax, ay, bx, by, r):
    def d(x, y):
        px, py, vx, vy = x - ax, y - ay, bx - ax, by - ay
        t = max(0.0, min(1.0, (px * vx + py * vy) / (vx * vx + vy * vy)))
        return math.hypot(px - vx * t, py - vy * t) - r
    return d


def circle(cx, cy, r):
    return lambda x, y: math.hypot(x - cx, y - cy) - r


def box(cx, cy, hx, hy, r):
    def d(x, y):
        qx, qy = abs(x - cx) - hx + r, abs(y - cy) - hy + r
        return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r
    return d


def union(*shapes):
    return lambda x, y: min(s(x, y) for s in shapes)


# Each hand: the glove's silhouette, then shapes drawn over it with their own outline, then crease lines
# (capsules drawn as ink only). Coordinates are 0..1, y down, the hand pointing up.
def rock():
    body = union(box(0.5, 0.6, 0.2, 0.16, 0.09),
                 circle(0.36, 0.44, 0.075), circle(0.46, 0.41, 0.078),
                 circle(0.56, 0.41, 0.078), circle(0.65, 0.45, 0.072))
    thumb = capsule(0.32, 0.58, 0.55, 0.52, 0.058)
    creases = [capsule(0.41, 0.42, 0.41, 0.5, 0.006), capsule(0.51, 0.4, 0.51, 0.49, 0.006),
               capsule(0.605, 0.42, 0.605, 0.5, 0.006)]
    return body, [thumb], creases


def paper():
    body = union(box(0.5, 0.64, 0.17, 0.15, 0.08),
                 capsule(0.4, 0.55, 0.36, 0.24, 0.047), capsule(0.49, 0.53, 0.48, 0.18, 0.049),
                 capsule(0.58, 0.55, 0.6, 0.22, 0.047), capsule(0.65, 0.6, 0.72, 0.33, 0.042),
                 capsule(0.37, 0.68, 0.22, 0.5, 0.05))
    creases = [capsule(0.42, 0.72, 0.58, 0.72, 0.005)]
    return body, [], creases


def scissors():
    body = union(box(0.52, 0.64, 0.18, 0.14, 0.09),
                 capsule(0.45, 0.55, 0.33, 0.2, 0.05), capsule(0.56, 0.55, 0.67, 0.2, 0.05),
                 circle(0.6, 0.52, 0.07), circle(0.68, 0.56, 0.062))
    thumb = capsule(0.34, 0.64, 0.58, 0.6, 0.056)
    creases = [capsule(0.64, 0.5, 0.64, 0.58, 0.006)]
    return body, [thumb], creases


HANDS = {"rock": rock, "paper": paper, "scissors": scissors}


def cover(d, px):
    """Coverage of a pixel from a signed distance in pixels."""
    return max(0.0, min(1.0, 0.5 - d * px))


def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))


def over(dst, colour, alpha):
    r, g, b, a = dst
    out_a = alpha + a * (1 - alpha)
    if out_a <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    mixed = [(colour[i] * alpha + (r, g, b)[i] * a * (1 - alpha)) / out_a for i in range(3)]
    return (mixed[0], mixed[1], mixed[2], out_a)


def draw(side, hand):
    light, deep = SIDES[side]
    body, layers, creases = HANDS[hand]()
    mirror = side == "npc"
    px = SIZE
    outline = 0.018
    rows = []
    for j in range(SIZE):
        row = bytearray()
        for i in range(SIZE):
            x, y = (i + 0.5) / SIZE, (j + 0.5) / SIZE
            hx = 1 - x if mirror else x
            # The medallion: a radial glow from the upper left, a gold rim and a soft drop shadow.
            r = math.hypot(x - 0.5, y - 0.5)
            pixel = (0.0, 0.0, 0.0, 0.0)
            pixel = over(pixel, (0.02, 0.02, 0.08), 0.35 * cover(math.hypot(x - 0.5, y - 0.515) - 0.48, px))
            glow = max(0.0, min(1.0, math.hypot(x - 0.38, y - 0.32) / 0.6))
            pixel = over(pixel, mix(light, deep, glow), cover(r - 0.455, px))
            ring = abs(r - 0.455) - 0.022
            pixel = over(pixel, GOLD, cover(ring, px))
            # A few sparkles on the medallion, the same on both sides.
            for sx, sy, s in ((0.24, 0.3, 0.02), (0.78, 0.26, 0.015), (0.8, 0.72, 0.012)):
                star = min(abs(x - sx) * 4 + abs(y - sy), abs(x - sx) + abs(y - sy) * 4) / 4 - s / 2
                pixel = over(pixel, (1.0, 0.97, 0.85), 0.85 * cover(star, px))
            # The glove: outline, fill with a little shade towards the wrist, the layers, the creases.
            d = body(hx, y)
            pixel = over(pixel, INK, cover(d - outline, px))
            pixel = over(pixel, mix(SKIN, SKIN_SHADE, max(0.0, (y - 0.45) * 1.6)), cover(d, px))
            for layer in layers:
                ld = layer(hx, y)
                pixel = over(pixel, INK, cover(ld - outline * 0.8, px))
                pixel = over(pixel, mix(SKIN, SKIN_SHADE, 0.35), cover(ld, px))
            for crease in creases:
                pixel = over(pixel, INK, 0.8 * cover(crease(hx, y), px))
            red, green, blue, alpha = pixel
            row += bytes(max(0, min(255, round(v * 255))) for v in (red, green, blue, alpha))
        rows.append(bytes(row))
    return rows


def write_png(name, rows):
    raw = b"".join(b"\x00" + r for r in rows)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n"
    png += chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 9))
    png += chunk(b"IEND", b"")
    with open(os.path.join(HERE, name), "wb") as f:
        f.write(png)


if __name__ == "__main__":
    for side in SIDES:
        for hand in HANDS:
            write_png(f"{side}-{hand}.png", draw(side, hand))
