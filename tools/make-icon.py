#!/usr/bin/env python3
"""Paints the game's icon, src/Cellforge/assets/icon.png (256x256): three glossy lilac cells, the eye on the first,
standing on a rounded tile of meadow green. Standard library only; run it again after changing the look."""
import math, os, struct, zlib

N = 256
OUT = os.path.join(os.path.dirname(__file__), "..", "src", "Cellforge", "assets", "icon.png")


def clamp(v, lo=0.0, hi=1.0):
    return lo if v < lo else hi if v > hi else v


def over(dst, src, a):
    """src (r, g, b) over dst (r, g, b, a) with coverage a."""
    r, g, b, da = dst
    oa = a + da * (1 - a)
    if oa <= 0:
        return (0.0, 0.0, 0.0, 0.0)
    mix = lambda s, d: (s * a + d * da * (1 - a)) / oa
    return (mix(src[0], r), mix(src[1], g), mix(src[2], b), oa)


def lerp(a, b, t):
    return tuple(x + (y - x) * t for x, y in zip(a, b))


def rounded_box(x, y, half, radius):
    qx, qy = abs(x) - half + radius, abs(y) - half + radius
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - radius


GROUND_LIGHT, GROUND_DARK = (0.52, 0.78, 0.46), (0.30, 0.56, 0.33)
LILAC, VIOLET, RIM = (0.86, 0.78, 1.0), (0.50, 0.36, 0.92), (0.36, 0.24, 0.70)
cells = [(-0.27, 0.17, 0.35), (0.30, 0.14, 0.33), (0.02, -0.36, 0.33)]  # x, y (up), radius, in units of the half size

rows = []
for py in range(N):
    row = bytearray([0])
    for px in range(N):
        x = (px + 0.5) / N * 2 - 1
        y = 1 - (py + 0.5) / N * 2
        c = (0.0, 0.0, 0.0, 0.0)
        d = rounded_box(x, y, 0.96, 0.30)
        c = over(c, lerp(GROUND_LIGHT, GROUND_DARK, clamp((0.9 - y) / 1.8)), clamp(0.5 - d * N / 2))
        for cx, cy, r in cells:  # soft blob shadows a little below each cell
            s = math.hypot((x - cx - 0.03) / 1.1, (y - cy + r * 0.55) / 0.45) / r
            c = over(c, (0.1, 0.2, 0.12), 0.35 * clamp(1.2 - s))
        for i, (cx, cy, r) in enumerate(cells):
            dist = math.hypot(x - cx, y - cy)
            cover = clamp((r - dist) * N / 2 + 0.5)
            if cover <= 0:
                continue
            # Lit from the upper left: lilac there, violet away from it, a darker rim at the edge.
            t = clamp(((x - cx) * 0.6 - (y - cy) * 0.8) / r * 0.5 + 0.5)
            body = lerp(LILAC, VIOLET, t)
            body = lerp(body, RIM, clamp((dist / r - 0.82) / 0.18) * 0.7)
            hl = math.hypot(x - (cx - r * 0.35), y - (cy + r * 0.40)) / (r * 0.32)
            body = lerp(body, (1.0, 1.0, 1.0), 0.85 * clamp(1 - hl) ** 1.5)
            c = over(c, body, cover)
            if i == 0:  # the eye, looking right
                ex, ey, er = cx + r * 0.28, cy + r * 0.05, r * 0.42
                e = math.hypot(x - ex, y - ey)
                c = over(c, (0.98, 0.98, 1.0), clamp((er - e) * N / 2 + 0.5) * cover)
                p = math.hypot(x - (ex + er * 0.35), y - (ey + er * 0.05))
                c = over(c, (0.1, 0.08, 0.16), clamp((er * 0.5 - p) * N / 2 + 0.5) * cover)
                g = math.hypot(x - (ex + er * 0.5), y - (ey + er * 0.25))
                c = over(c, (1.0, 1.0, 1.0), clamp((er * 0.14 - g) * N / 2 + 0.5) * cover)
        row += bytes(int(round(clamp(v) * 255)) for v in c)
    rows.append(bytes(row))


def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)


png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0))
png += chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
with open(OUT, "wb") as f:
    f.write(png)
print(f"wrote {os.path.normpath(OUT)} ({len(png)} bytes)")

# The same picture as a Windows icon (an .ico may hold a PNG as is), which the build puts on Cellforge.exe.
ico_path = os.path.join(os.path.dirname(OUT), "icon.ico")
header = struct.pack("<HHH", 0, 1, 1)
entry = struct.pack("<BBBBHHII", 0, 0, 0, 0, 1, 32, len(png), 6 + 16)
with open(ico_path, "wb") as f:
    f.write(header + entry + png)
print(f"wrote {os.path.normpath(ico_path)} ({6 + 16 + len(png)} bytes)")
