#!/usr/bin/env python3
"""Draws the sample pictures of the local ad server: ten promoted games and the menu ad (plain PNG, no packages)."""
import struct, zlib, os

def png(w, h, pixel):
    rows = b"".join(b"\0" + b"".join(bytes(pixel(x, y, w, h)) for x in range(w)) for y in range(h))
    def chunk(t, d):
        return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xFFFFFFFF)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + \
        chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")

HUES = [(220, 80, 60), (60, 160, 220), (90, 200, 90), (230, 180, 40), (170, 90, 220),
        (40, 200, 190), (240, 120, 170), (130, 130, 140), (200, 110, 40), (70, 90, 210)]

def game(i):
    r, g, b = HUES[i]
    def pixel(x, y, w, h):
        # A diagonal band and a number of stripes, so each picture is told apart at a glance.
        band = (x + y) % 48 < 24
        stripe = y > h * 0.75 and (x // 12) < i + 1 and (x // 6) % 2 == 0
        k = 1.0 if band else 0.7
        if stripe:
            return (255, 255, 255, 255)
        return (int(r * k), int(g * k), int(b * k), 255)
    return pixel

def menu_ad(x, y, w, h):
    edge = x < 8 or y < 8 or x >= w - 8 or y >= h - 8
    if edge:
        return (255, 200, 60, 255)
    t = y / h
    return (int(20 + 40 * t), int(40 + 60 * t), int(70 + 90 * t), 255)

here = os.path.join(os.path.dirname(__file__), "pictures")
os.makedirs(here, exist_ok=True)
for i in range(10):
    with open(os.path.join(here, f"game{i + 1}.png"), "wb") as f:
        f.write(png(192, 108, game(i)))
with open(os.path.join(here, "menuad.png"), "wb") as f:
    f.write(png(480, 270, menu_ad))
