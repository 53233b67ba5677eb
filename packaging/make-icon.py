#!/usr/bin/env python3
"""Draws the game's icon (a card with a spade on the felt) into a PNG, with nothing but the standard library.

    python3 packaging/make-icon.py packaging/linux/drovak.png [SIZE]
"""
import struct
import sys
import zlib

FELT = (14, 72, 44)
RIM = (236, 190, 70)
CARD = (250, 248, 240)
INK = (24, 24, 28)


def rounded(x, y, x0, y0, x1, y1, r):
    """Whether (x, y) lies in the rectangle x0..x1, y0..y1 with corners of radius r."""
    if not (x0 <= x <= x1 and y0 <= y <= y1):
        return False
    cx = min(max(x, x0 + r), x1 - r)
    cy = min(max(y, y0 + r), y1 - r)
    return (x - cx) ** 2 + (y - cy) ** 2 <= r * r


def spade(x, y):
    """A spade in the unit square: a heart upside down (two lobes and a point) and its stem."""
    lobes = (x - 0.36) ** 2 + (y - 0.56) ** 2 <= 0.155 ** 2 or (x - 0.64) ** 2 + (y - 0.56) ** 2 <= 0.155 ** 2
    # The point rises from where the lobes meet to the top.
    top = 0.12 <= y <= 0.62 and abs(x - 0.5) <= (y - 0.12) * 0.56
    stem = 0.6 <= y <= 0.9 and abs(x - 0.5) <= 0.03 + (y - 0.6) * 0.35
    return lobes or top or stem


def colour(u, v):
    """The colour at (u, v) of the unit square, or None where the icon is transparent."""
    if not rounded(u, v, 0.02, 0.02, 0.98, 0.98, 0.18):
        return None
    if not rounded(u, v, 0.05, 0.05, 0.95, 0.95, 0.15):
        return RIM
    if rounded(u, v, 0.22, 0.12, 0.78, 0.88, 0.07):
        # The card: the spade sits in its middle.
        if spade((u - 0.22) / 0.56, (v - 0.2) / 0.6):
            return INK
        return CARD
    return FELT


def draw(size, samples=4):
    rows = []
    for py in range(size):
        row = bytearray([0])
        for px in range(size):
            r = g = b = a = 0
            for sy in range(samples):
                for sx in range(samples):
                    c = colour((px + (sx + 0.5) / samples) / size, (py + (sy + 0.5) / samples) / size)
                    if c is not None:
                        r, g, b, a = r + c[0], g + c[1], b + c[2], a + 1
            n = samples * samples
            row += bytes([r // a, g // a, b // a, 255 * a // n] if a else [0, 0, 0, 0])
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, pixels):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(pixels, 9)) + chunk(b"IEND", b"")


if __name__ == "__main__":
    out = sys.argv[1]
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    with open(out, "wb") as f:
        f.write(png(size, draw(size)))
