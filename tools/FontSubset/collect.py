#!/usr/bin/env python3
"""Prints every character the game's text resources use (under the assets folder given), plus
printable ASCII, one string without line breaks: the --text of a font subset. Mirrors the
engine's TextCodepoints: .txt, .json and .csv files, control characters and BOMs left out."""
import os
import sys
import unicodedata

root = sys.argv[1]
chars = {chr(c) for c in range(32, 127)}
for folder, _, files in os.walk(root):
    for name in files:
        if os.path.splitext(name)[1].lower() not in (".txt", ".json", ".csv"):
            continue
        with open(os.path.join(folder, name), encoding="utf-8", errors="replace") as f:
            for ch in f.read():
                if ord(ch) >= 32 and unicodedata.category(ch) != "Cc" and ch != "\ufeff":
                    chars.add(ch)
sys.stdout.write("".join(sorted(chars)))
