#!/usr/bin/env python3
"""Says whether a screenshot is more than a blank fill: enough distinct colours and no colour covering too much.

usage: picture.py FILE.png FEWEST_COLOURS LARGEST_SHARE   (exit 0 when the picture passes; one line either way)
Reads 8-bit RGB and RGBA PNGs with the standard library alone, so CI needs nothing installed for it.
"""
import struct
import sys
import zlib


def colour_counts(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        raise ValueError("not a PNG file")
    pos, idat, width, height, ctype, depth = 8, b'', 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack('>I4s', data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b'IHDR':
            width, height, depth, ctype = struct.unpack('>IIBB', body[:10])
        elif kind == b'IDAT':
            idat += body
        pos += 12 + length
    channels = {2: 3, 6: 4}.get(ctype)
    if depth != 8 or channels is None:
        raise ValueError(f"unexpected PNG format (colour type {ctype}, depth {depth})")
    raw = zlib.decompress(idat)
    stride = width * channels
    prev = bytearray(stride)
    counts = {}
    i = 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if f == 1:
                line[x] = (line[x] + a) & 255
            elif f == 2:
                line[x] = (line[x] + b) & 255
            elif f == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, channels):
            key = bytes(line[x:x + 3])
            counts[key] = counts.get(key, 0) + 1
        prev = line
    return width, height, counts


def main():
    path, fewest, largest = sys.argv[1], int(sys.argv[2]), float(sys.argv[3])
    try:
        width, height, counts = colour_counts(path)
    except (OSError, ValueError, zlib.error, struct.error) as e:
        print(f"{path}: {e}")
        return 1
    distinct = len(counts)
    top = max(counts.values()) / (width * height)
    verdict = "ok"
    if distinct < fewest:
        verdict = f"too few colours (fewer than {fewest}): blank or flat"
    elif top > largest:
        verdict = f"one colour fills more than {largest:.0%}"
    print(f"{width}x{height}, {distinct} distinct colours, the most common covers {top:.0%}: {verdict}")
    return 0 if verdict == "ok" else 1


if __name__ == '__main__':
    sys.exit(main())
