#!/usr/bin/env python3
"""Renders the game's icon (the app_icon picture) for the release packages.

Usage: icons.py OUT_DIR
Writes pelkospin-48.png, pelkospin-128.png and pelkospin-256.png (Linux desktop icons), PelkoSpin.ico
(Windows: 16, 32, 48 and 256 pixels) and PelkoSpin.icns (macOS: 16 to 1024 pixels). Each size is
rendered from the picture's SVG, so small sizes stay sharp; ICO and ICNS entries hold PNG data.
"""

import pathlib
import struct
import subprocess
import sys
import tempfile

import pictures

LINUX_SIZES = (48, 128, 256)
ICO_SIZES = (16, 32, 48, 256)
# ICNS entry types holding PNG data, by pixel size.
ICNS_TYPES = ((16, b"icp4"), (32, b"icp5"), (64, b"icp6"), (128, b"ic07"), (256, b"ic08"),
              (512, b"ic09"), (1024, b"ic10"))


def render(source, size, tmp):
    target = pathlib.Path(tmp) / f"icon-{size}.png"
    subprocess.run(["rsvg-convert", "-w", str(size), "-h", str(size), "-o", str(target), str(source)],
                   check=True)
    return target.read_bytes()


def ico(images):
    """An ICO file whose entries are the given (size, PNG bytes) pairs."""
    header = struct.pack("<HHH", 0, 1, len(images))
    offset = len(header) + 16 * len(images)
    entries, data = b"", b""
    for size, png in images:
        edge = 0 if size >= 256 else size  # 0 stands for 256
        entries += struct.pack("<BBBBHHII", edge, edge, 0, 0, 1, 32, len(png), offset + len(data))
        data += png
    return header + entries + data


def icns(images):
    """An ICNS file of (type, PNG bytes) entries."""
    body = b"".join(kind + struct.pack(">I", len(png) + 8) + png for kind, png in images)
    return b"icns" + struct.pack(">I", len(body) + 8) + body


def main(argv):
    if len(argv) != 2:
        print("usage: icons.py OUT_DIR", file=sys.stderr)
        return 2
    out = pathlib.Path(argv[1])
    out.mkdir(parents=True, exist_ok=True)
    _, _, draw = pictures.PICTURES["app_icon"]
    with tempfile.TemporaryDirectory() as tmp:
        source = pathlib.Path(tmp) / "app_icon.svg"
        source.write_text(draw(), encoding="utf-8")
        sizes = sorted(set(LINUX_SIZES) | set(ICO_SIZES) | {s for s, _ in ICNS_TYPES})
        pngs = {size: render(source, size, tmp) for size in sizes}
    for size in LINUX_SIZES:
        (out / f"pelkospin-{size}.png").write_bytes(pngs[size])
    (out / "PelkoSpin.ico").write_bytes(ico([(s, pngs[s]) for s in ICO_SIZES]))
    (out / "PelkoSpin.icns").write_bytes(icns([(kind, pngs[s]) for s, kind in ICNS_TYPES]))
    for name in sorted(p.name for p in out.iterdir()):
        print(out / name)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
