"""Fails unless the file is a PNG image with more than one colour (a drawn frame, not a blank one).
With --different A B: both files must pass, and their pixels must differ (two distinct screens)."""
import hashlib
import struct
import sys
import zlib


def read(path):
    """Checks one screenshot; returns (width, height, sampled colour count, digest of the pixels)."""
    try:
        data = open(path, "rb").read()
    except OSError as e:
        sys.exit(f"screenshot missing: {e}")
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        sys.exit(f"screenshot is not a PNG: {path}")
    pos, idat, width, height, depth, ctype = 8, b"", 0, 0, 0, 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(ctype)
    if depth != 8 or channels is None:
        sys.exit(f"unexpected PNG format depth={depth} type={ctype}")
    raw = zlib.decompress(idat)
    stride = width * channels
    prev, colours, digest = bytearray(stride), set(), hashlib.sha256()
    i = 0
    for _ in range(height):
        f = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if f == 1: line[x] = (line[x] + a) & 255
            elif f == 2: line[x] = (line[x] + b) & 255
            elif f == 3: line[x] = (line[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        for x in range(0, stride, channels * 7):
            colours.add(bytes(line[x:x + channels]))
        digest.update(line)
        prev = line
    if len(colours) < 2:
        sys.exit(f"screenshot is one flat colour: {path}")
    print(f"screenshot ok: {width}x{height}, {len(colours)} sampled colours ({path})")
    return width, height, len(colours), digest.hexdigest()


if len(sys.argv) == 4 and sys.argv[1] == "--different":
    first, second = read(sys.argv[2]), read(sys.argv[3])
    if first[3] == second[3]:
        sys.exit("the two screenshots are the same image")
    print("screenshots differ")
else:
    read(sys.argv[1])
