#!/usr/bin/env python3
"""Draws the crop sprites of the sample game (game/gamecore/sprites/crop_*.png), 32x32 RGBA.

Each crop keeps a solid patch of its main colour around the centre (CROPS below), so a picture of the farm
can be checked by the colour at a cell's middle. Plain zlib PNG writing: no imaging library needed.
Run from anywhere: python3 game/tools/crop_sprites.py
"""
import os
import struct
import zlib

SIZE = 32
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "gamecore", "sprites")

LEAF = (60, 160, 50, 255)
DARK_LEAF = (30, 110, 40, 255)

# kind: main colour (the centre patch), accent colour
CROPS = {
    "wheat": ((232, 196, 64), (180, 140, 40)),
    "carrot": ((240, 124, 28), (200, 90, 20)),
    "corn": ((250, 226, 70), (210, 180, 40)),
    "pumpkin": ((214, 96, 24), (160, 64, 16)),
    "strawberry": ((220, 36, 64), (255, 230, 120)),
}


def png(path, pixels):
    raw = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in pixels)

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    data = (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))
    with open(path, "wb") as f:
        f.write(data)


def ellipse(img, cx, cy, rx, ry, colour):
    for y in range(SIZE):
        for x in range(SIZE):
            if ((x + 0.5 - cx) / rx) ** 2 + ((y + 0.5 - cy) / ry) ** 2 <= 1:
                img[y][x] = colour


def rect(img, x0, y0, x1, y1, colour):
    for y in range(max(0, y0), min(SIZE, y1)):
        for x in range(max(0, x0), min(SIZE, x1)):
            img[y][x] = colour


def draw(kind):
    main, accent = (c + (255,) for c in CROPS[kind])
    img = [[(0, 0, 0, 0)] * SIZE for _ in range(SIZE)]
    if kind == "wheat":
        for x in (9, 16, 23):
            rect(img, x - 1, 14, x + 1, 30, LEAF)
        for x in (9, 16, 23):
            ellipse(img, x, 12, 4, 9, main)
            for y in (7, 11, 15):
                rect(img, x - 4, y, x - 3, y + 1, accent)
                rect(img, x + 3, y, x + 4, y + 1, accent)
    elif kind == "carrot":
        for dx in (-5, 0, 5):
            ellipse(img, 16 + dx, 6, 2.5, 6, LEAF)
        for y in range(10, 31):
            half = max(1, int(8 * (31 - y) / 21))
            rect(img, 16 - half, y, 16 + half, y + 1, main)
        for y in (18, 23):
            rect(img, 12, y, 15, y + 1, accent)
    elif kind == "corn":
        ellipse(img, 16, 17, 7, 13, main)
        for y in range(6, 30, 4):
            rect(img, 10, y, 22, y + 1, accent)
        rect(img, 12, 12, 20, 22, main)
        ellipse(img, 8, 24, 4, 8, LEAF)
        ellipse(img, 24, 24, 4, 8, LEAF)
    elif kind == "pumpkin":
        rect(img, 15, 2, 18, 8, DARK_LEAF)
        ellipse(img, 9, 19, 8, 10, accent)
        ellipse(img, 23, 19, 8, 10, accent)
        ellipse(img, 16, 19, 9, 11, main)
    elif kind == "strawberry":
        ellipse(img, 16, 17, 11, 13, main)
        for (x, y) in ((10, 12), (20, 11), (15, 24), (23, 19), (9, 20)):
            rect(img, x, y, x + 1, y + 2, accent)
        for dx in (-6, -2, 2, 6):
            ellipse(img, 16 + dx, 5, 3, 3, LEAF)
    return img


if __name__ == "__main__":
    for name in CROPS:
        png(os.path.join(OUT, "crop_" + name + ".png"), draw(name))
        print("crop_" + name + ".png")
