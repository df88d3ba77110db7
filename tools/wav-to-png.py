#!/usr/bin/env python3
"""Draws a mono 16-bit WAV (the game's --audio-out) as a waveform PNG: one column per slice of time, the peak
envelope in blue and the loudness (RMS) in orange, a tick every second. No packages needed.

    tools/wav-to-png.py mix.wav mix.png [width] [height]
"""
import math, struct, sys, wave, zlib

def main():
    src, dst = sys.argv[1], sys.argv[2]
    width = int(sys.argv[3]) if len(sys.argv) > 3 else 1600
    height = int(sys.argv[4]) if len(sys.argv) > 4 else 300
    with wave.open(src, "rb") as w:
        rate, n = w.getframerate(), w.getnframes()
        raw = w.readframes(n)
    samples = struct.unpack("<%dh" % (len(raw) // 2), raw)
    seconds = len(samples) / rate if rate else 0
    img = [[(250, 250, 252)] * width for _ in range(height)]
    mid = height // 2
    per = max(1, len(samples) // width)
    for x in range(width):
        chunk = samples[x * per:(x + 1) * per]
        if not chunk: break
        lo, hi = min(chunk) / 32768, max(chunk) / 32768
        rms = math.sqrt(sum(s * s for s in chunk) / len(chunk)) / 32768
        for y in range(int(mid - hi * mid), int(mid - lo * mid) + 1):
            if 0 <= y < height: img[y][x] = (70, 110, 220)
        for y in range(int(mid - rms * mid), int(mid + rms * mid) + 1):
            if 0 <= y < height: img[y][x] = (255, 150, 40)
    for s in range(int(seconds) + 1):
        x = int(s * rate / per)
        if x < width:
            for y in range(0, 12): img[y][x] = (0, 0, 0)
    for x in range(width): img[mid][x] = (160, 160, 170)
    rows = b"".join(b"\x00" + bytes(c for px in row for c in px) for row in img)
    def chunk(tag, data): return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xffffffff)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
    open(dst, "wb").write(png)
    print("%s: %.2f s at %d Hz, peak %.2f" % (src, seconds, rate, max(map(abs, samples or [0])) / 32768))

main()
