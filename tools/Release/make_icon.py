#!/usr/bin/env python3
"""Wraps a 256x256 PNG into a Windows icon file (.ico), the PNG kept as it is.

  make_icon.py PNG ICO

Windows (since Vista) reads PNG images inside an icon and scales the one image to every size it
shows. Exits 1 when the input is not a 256x256 PNG.
"""
import struct
import sys


def icon(png):
    if png[:8] != b"\x89PNG\r\n\x1a\n" or png[12:16] != b"IHDR":
        raise ValueError("not a PNG file")
    width, height = struct.unpack(">II", png[16:24])
    if (width, height) != (256, 256):
        raise ValueError(f"the image is {width}x{height}, not 256x256")
    # ICONDIR (reserved, type 1 = icon, one image), then its ICONDIRENTRY (0 stands for 256).
    header = struct.pack("<HHH", 0, 1, 1)
    entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 6 + 16)
    return header + entry + png


def main():
    if len(sys.argv) != 3:
        print(__doc__, file=sys.stderr)
        return 2
    try:
        data = icon(open(sys.argv[1], "rb").read())
    except (OSError, ValueError) as e:
        print(f"make_icon.py: {sys.argv[1]}: {e}", file=sys.stderr)
        return 1
    with open(sys.argv[2], "wb") as f:
        f.write(data)
    return 0


if __name__ == "__main__":
    sys.exit(main())
