#!/usr/bin/env python3
"""Checks a players' archive holds what the game needs on its system, in the right binary format.

  check_archive.py ARCHIVE RID            check (RID: linux-x64, win-x64, osx-arm64)
  check_archive.py --zip DIR NAME ARCHIVE  pack DIR/NAME into a zip, keeping executable bits

The Windows and macOS archives cannot be run here: this is what can be checked without running
them (the executable and the native library are of that system and processor, the assets and the
licences are there; the Windows executable is a GUI program carrying the game's icon). Exits 1
with the problems found.
"""
import os
import struct
import sys
import tarfile
import zipfile

ASSETS = ["assets/settings.json", "assets/Scenes/GameScene.json", "assets/Fonts/Main.ttf",
          "assets/GlobalTemplate.txt", "assets/Entities/Levels/Solutions.txt", "assets/UI/Game.png"]
LICENCES = ["licenses/README.txt", "licenses/FlickBomber-LICENSE.txt", "licenses/WenQuanYi-Micro-Hei-Apache-2.0.txt", "licenses/Raylib-cs.txt",
            "licenses/raylib.txt", "licenses/Jitter2-LICENSE.txt", "licenses/dotnet-LICENSE.txt",
            "licenses/dotnet-THIRD-PARTY-NOTICES.txt"]
ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
ICON_PATH = os.path.join(ROOT, "assets", "UI", "Icon.png")
ICON = open(ICON_PATH, "rb").read()
SYSTEMS = {
    "linux-x64": ("FlickBomber", "libraylib.so", "elf-x64",
                  ["flickbomber", "flickbomber.desktop", "flickbomber.png"]),
    "win-x64": ("FlickBomber.exe", "raylib.dll", "pe-x64", []),
    "osx-arm64": ("FlickBomber", "libraylib.dylib", "macho-arm64", []),
}


def binary_kind(data):
    if data[:4] == b"\x7fELF":
        return "elf-x64" if data[4] == 2 and struct.unpack_from("<H", data, 18)[0] == 0x3E else "elf-other"
    if data[:2] == b"MZ":
        pe = struct.unpack_from("<I", data, 0x3C)[0]
        if data[pe:pe + 4] == b"PE\0\0":
            return "pe-x64" if struct.unpack_from("<H", data, pe + 4)[0] == 0x8664 else "pe-other"
    magic = struct.unpack_from("<I", data, 0)[0]
    if magic == 0xFEEDFACF:  # thin 64-bit Mach-O
        return "macho-arm64" if struct.unpack_from("<I", data, 4)[0] == 0x0100000C else "macho-other"
    if struct.unpack_from(">I", data, 0)[0] == 0xCAFEBABE:  # universal: one of its slices must be arm64
        count = struct.unpack_from(">I", data, 4)[0]
        cpus = [struct.unpack_from(">I", data, 8 + 20 * i)[0] for i in range(count)]
        return "macho-arm64" if 0x0100000C in cpus else "macho-other"
    return "unknown"


def pe_subsystem(data):
    """2 for a GUI program (no console window of its own), 3 for a console one."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    return struct.unpack_from("<H", data, pe + 24 + 68)[0]


def pe_icons(data):
    """The images of the executable's icon resources (RT_ICON), as stored."""
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    sections, optional_size = struct.unpack_from("<HxxxxxxxxxxxxH", data, pe + 6)
    opt = pe + 24
    if struct.unpack_from("<H", data, opt)[0] != 0x20B:  # PE32+, as every x64 executable
        return []
    rva = struct.unpack_from("<I", data, opt + 112 + 2 * 8)[0]  # data directory 2: resources
    table = opt + optional_size
    spans = [struct.unpack_from("<IIII", data, table + 40 * i + 8) for i in range(sections)]

    def offset(at):
        for size, address, raw_size, raw in spans:
            if address <= at < address + max(size, raw_size):
                return raw + at - address
        raise ValueError(f"resource address {at:#x} is in no section")

    if rva == 0:
        return []
    root = offset(rva)

    def entries(directory):
        named, ids = struct.unpack_from("<HH", data, root + directory + 12)
        for i in range(named + ids):
            yield struct.unpack_from("<II", data, root + directory + 16 + 8 * i)

    images = []
    for kind, sub in entries(0):
        if kind != 3 or not sub & 0x80000000:  # RT_ICON, a directory of icons
            continue
        for _, lang_dir in entries(sub & 0x7FFFFFFF):
            for _, leaf in entries(lang_dir & 0x7FFFFFFF):
                at, size = struct.unpack_from("<II", data, root + (leaf & 0x7FFFFFFF))
                images.append(data[offset(at):offset(at) + size])
    return images


def macho_signed(data):
    """Apple silicon runs only signed code (ad-hoc will do): the executable needs a code-signature command."""
    ncmds = struct.unpack_from("<I", data, 16)[0]
    off = 32
    for _ in range(ncmds):
        cmd, size = struct.unpack_from("<II", data, off)
        if cmd == 0x1D:  # LC_CODE_SIGNATURE
            return True
        off += size
    return False


class Archive:
    def __init__(self, path):
        self.path = path
        if path.endswith(".zip"):
            self.z = zipfile.ZipFile(path)
            self.entries = {i.filename.rstrip("/"): i for i in self.z.infolist()}
        else:
            self.t = tarfile.open(path, "r:gz")
            self.entries = {m.name: m for m in self.t.getmembers()}

    def read(self, name):
        if hasattr(self, "z"):
            return self.z.read(self.entries[name])
        return self.t.extractfile(self.entries[name]).read()

    def executable(self, name):
        e = self.entries[name]
        mode = (e.external_attr >> 16) if hasattr(self, "z") else e.mode
        return bool(mode & 0o111)


def check(path, rid):
    exe, native, kind, extra = SYSTEMS[rid]
    top = os.path.basename(path).removesuffix(".tar.gz").removesuffix(".zip")
    if not top.startswith("FlickBomber-") or not top.endswith("-" + rid):
        return [f"the archive's name {top} is not FlickBomber-<version>-{rid}"]
    a = Archive(path)
    problems = [f"{n} is outside the folder {top}/" for n in a.entries if n != top and not n.startswith(top + "/")]
    problems += [f"a debug file is shipped: {n}" for n in a.entries if n.endswith((".pdb", ".dbg"))]
    want = [exe, native, "README.txt"] + ASSETS + LICENCES + extra
    problems += [f"missing: {n}" for n in want if f"{top}/{n}" not in a.entries]
    for name in (exe, native):
        full = f"{top}/{name}"
        if full not in a.entries:
            continue
        data = a.read(full)
        if binary_kind(data) != kind:
            problems.append(f"{name} is {binary_kind(data)}, not {kind}")
        elif kind == "macho-arm64" and name == exe and not macho_signed(data):
            problems.append(f"{name} has no code signature: Apple silicon would not start it")
        elif kind == "pe-x64" and name == exe:
            if pe_subsystem(data) != 2:
                problems.append(f"{name} is a console program: a double click would open a console window too")
            if ICON not in pe_icons(data):
                problems.append(f"{name} does not carry the game's icon ({os.path.relpath(ICON_PATH, ROOT)})")
    for name in ([exe, "flickbomber"] if rid != "win-x64" else []):
        full = f"{top}/{name}"
        if full in a.entries and not a.executable(full):
            problems.append(f"{name} is not executable")
    return problems


def pack_zip(folder, name, archive):
    with zipfile.ZipFile(archive, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
        base = os.path.join(folder, name)
        for dirpath, dirnames, filenames in os.walk(base):
            dirnames.sort()
            for f in sorted(filenames):
                full = os.path.join(dirpath, f)
                info = zipfile.ZipInfo.from_file(full, os.path.relpath(full, folder))
                info.compress_type = zipfile.ZIP_DEFLATED
                with open(full, "rb") as src:
                    z.writestr(info, src.read())


def main():
    if len(sys.argv) == 5 and sys.argv[1] == "--zip":
        pack_zip(*sys.argv[2:5])
        return 0
    if len(sys.argv) != 3 or sys.argv[2] not in SYSTEMS:
        print(__doc__, file=sys.stderr)
        return 2
    path, rid = sys.argv[1:3]
    problems = check(path, rid)
    if problems:
        print(f"{os.path.basename(path)}:\n  " + "\n  ".join(problems), file=sys.stderr)
        return 1
    print(f"{os.path.basename(path)}: {os.path.getsize(path) / 1e6:.1f} MB, holds what {rid} needs")
    return 0


if __name__ == "__main__":
    sys.exit(main())
