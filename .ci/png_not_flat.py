"""Exit 0 when the PNG exists and is not one flat colour."""
import struct, sys, zlib

def main(path):
    try:
        data = open(path, "rb").read()
    except OSError as e:
        print(f"ci: no screenshot: {e}"); return 1
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        print("ci: screenshot is not a PNG"); return 1
    pos, idat, width, height, channels = 8, b"", 0, 0, 4
    while pos < len(data):
        n, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + n]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
            channels = {0: 1, 2: 3, 4: 2, 6: 4}.get(ctype, 4)
        elif kind == b"IDAT":
            idat += body
        pos += 12 + n
    raw = zlib.decompress(idat)
    stride = width * channels + 1
    rows = [raw[i * stride + 1:(i + 1) * stride] for i in range(height)]
    # Unfilter only what we need: compare first pixels of rows and bytes within rows via distinct values.
    distinct = set()
    for r in rows[:: max(1, height // 64)]:
        distinct.update(r[:: max(1, len(r) // 256)])
    if len(distinct) < 16:
        print(f"ci: screenshot {width}x{height} looks flat ({len(distinct)} distinct values)"); return 1
    print(f"ci: screenshot {width}x{height} has detail ({len(distinct)} distinct sample values)")
    return 0

sys.exit(main(sys.argv[1]))
