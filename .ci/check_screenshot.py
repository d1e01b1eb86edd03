#!/usr/bin/env python3
"""Fails unless the PNG given is a real picture: the right size, many colours, no one colour
filling nearly all of it. Usage: check_screenshot.py FILE WIDTH HEIGHT"""
import sys
from pathlib import Path

sys.path.insert(0, str(Path(__file__).resolve().parents[1] / "tests" / "EndToEnd"))
from play import Failure, read_png  # noqa: E402

path, want_w, want_h = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
try:
    w, h, bpp, rows = read_png(path)
except Failure as e:
    sys.exit(str(e))
if (w, h) != (want_w, want_h):
    sys.exit(f"{path}: {w}x{h}, expected {want_w}x{want_h}")
counts = {}
for row in rows:
    for x in range(0, w * bpp, bpp * 3):  # every third pixel is plenty
        px = bytes(row[x:x + 3])
        counts[px] = counts.get(px, 0) + 1
total = sum(counts.values())
top = max(counts.values())
print(f"{path}: {w}x{h}, {len(counts)} colours, most common covers {100 * top / total:.1f}%")
if len(counts) < 64 or top > 0.9 * total:
    sys.exit(f"{path}: looks blank")
