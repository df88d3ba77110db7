#!/usr/bin/env python3
"""Fails unless a PNG screenshot shows something: enough different colours, and no single colour covering nearly all
of it (a black, white or cleared window passes a size check but not this). No packages needed.

    build/check-screenshot.py SHOT.png [MIN_COLOURS]
"""
import struct, sys, zlib
from collections import Counter


def pixels(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, header = 8, [], None
    while pos + 8 <= len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            header = struct.unpack(">IIBBBBB", body)
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
        pos += 12 + length
    if header is None:
        raise ValueError("no IHDR chunk")
    width, height, depth, colour, _, _, interlace = header
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(colour)
    if depth != 8 or channels is None or interlace != 0:
        raise ValueError("only 8-bit non-interlaced grey or RGB(A) is read, got depth %d colour type %d" % (depth, colour))
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    if len(raw) != height * (stride + 1):
        raise ValueError("the image data is cut short")
    prev = bytearray(stride)
    for y in range(height):
        kind = raw[y * (stride + 1)]
        row = bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        if kind == 1:
            for i in range(channels, stride):
                row[i] = (row[i] + row[i - channels]) & 255
        elif kind == 2:
            for i in range(stride):
                row[i] = (row[i] + prev[i]) & 255
        elif kind == 3:
            for i in range(stride):
                left = row[i - channels] if i >= channels else 0
                row[i] = (row[i] + ((left + prev[i]) >> 1)) & 255
        elif kind == 4:
            for i in range(stride):
                a = row[i - channels] if i >= channels else 0
                b = prev[i]
                c = prev[i - channels] if i >= channels else 0
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        elif kind != 0:
            raise ValueError("unknown PNG filter %d" % kind)
        yield from (bytes(row[x:x + channels]) for x in range(0, stride, channels))
        prev = row


def main():
    path = sys.argv[1]
    min_colours = int(sys.argv[2]) if len(sys.argv) > 2 else 64
    try:
        counts = Counter(pixels(path))
    except (OSError, ValueError, zlib.error) as e:
        print("check-screenshot: %s: %s" % (path, e), file=sys.stderr)
        return 1
    total = sum(counts.values())
    commonest = counts.most_common(1)[0][1] / total if total else 1.0
    print("check-screenshot: %s: %d colours, the commonest covers %.0f%%" % (path, len(counts), commonest * 100))
    if len(counts) < min_colours or commonest > 0.9:
        print("check-screenshot: %s looks blank (fewer than %d colours, or one colour over 90%%)" % (path, min_colours), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
