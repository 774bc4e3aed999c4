#!/usr/bin/env python3
"""Checks that a PNG holds a real picture: decodes it (zlib + scanline filters, standard
library only) and fails when it is missing, malformed, or close to a single flat colour."""
import struct
import sys
import zlib

MIN_COLOURS = 16          # a lit 3D scene with text has thousands
MAX_DOMINANT_SHARE = 0.9  # no single colour may cover (almost) the whole frame


def fail(message):
    print(f"check_png: FAIL: {message}")
    sys.exit(1)


def read_png(path):
    try:
        with open(path, "rb") as f:
            data = f.read()
    except OSError as e:
        fail(f"cannot read {path}: {e}")
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        fail(f"{path} is not a PNG")
    pos, header, idat = 8, None, bytearray()
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        chunk = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", chunk)
        elif kind == b"IDAT":
            idat += chunk
        elif kind == b"IEND":
            break
    if header is None or not idat:
        fail(f"{path} has no image data")
    width, height, depth, colour_type, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour_type)
    if depth != 8 or channels is None or interlace != 0:
        fail(f"unsupported PNG layout (depth {depth}, colour type {colour_type}, interlace {interlace})")
    try:
        raw = zlib.decompress(bytes(idat))
    except zlib.error as e:
        fail(f"corrupt image data: {e}")
    stride = width * channels
    if len(raw) != height * (stride + 1):
        fail("image data has the wrong size")
    return width, height, channels, unfilter(raw, width, height, channels)


def unfilter(raw, width, height, bpp):
    stride = width * bpp
    rows, previous = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind, line = raw[start], bytearray(raw[start + 1:start + 1 + stride])
        for i in range(stride):
            a = line[i - bpp] if i >= bpp else 0
            b = previous[i]
            c = previous[i - bpp] if i >= bpp else 0
            if kind == 1:
                line[i] = (line[i] + a) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + b) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 0xFF
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
            elif kind != 0:
                fail(f"unknown scanline filter {kind}")
        rows.append(bytes(line))
        previous = line
    return rows


def main():
    if len(sys.argv) != 2:
        print("usage: check_png.py FILE.png")
        sys.exit(2)
    width, height, channels, rows = read_png(sys.argv[1])
    counts = {}
    for row in rows:
        for x in range(0, len(row), channels):
            pixel = row[x:x + channels]
            counts[pixel] = counts.get(pixel, 0) + 1
    total = width * height
    dominant = max(counts.values()) / total
    print(f"check_png: {width}x{height}, {len(counts)} distinct colours, most common covers {dominant:.0%}")
    if len(counts) < MIN_COLOURS:
        fail(f"only {len(counts)} distinct colours: the frame is (nearly) flat")
    if dominant > MAX_DOMINANT_SHARE:
        fail(f"one colour covers {dominant:.0%} of the frame")
    print("check_png: OK")


if __name__ == "__main__":
    main()
