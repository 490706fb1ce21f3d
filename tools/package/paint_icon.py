#!/usr/bin/env python3
"""Paints the game's icon: five lines of a road running to the horizon under a night sky, a glowing note on the
middle line. Writes PNGs, a Windows .ico and a macOS .icns (both wrap PNGs). Standard library only."""
import math, struct, sys, zlib, os

def paint(size):
    ss = 3  # supersampling per axis, for smooth edges
    px = bytearray()
    n = size * ss
    for y in range(size):
        row = []
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    u = (x * ss + sx + 0.5) / n
                    v = (y * ss + sy + 0.5) / n
                    c = sample(u, v)
                    a = c[3]
                    for i in range(3): acc[i] += c[i] * a
                    acc[3] += a
            k = ss * ss
            a = acc[3] / k
            if a > 0:
                row.append(tuple(int(max(0, min(255, acc[i] / acc[3] * 255))) for i in range(3)) + (int(a * 255),))
            else:
                row.append((0, 0, 0, 0))
        px.append(0)
        for p in row: px.extend(p)
    return bytes(px)

def sample(u, v):
    # Rounded square.
    r = 0.18
    dx = max(abs(u - 0.5) - (0.5 - r), 0); dy = max(abs(v - 0.5) - (0.5 - r), 0)
    if dx * dx + dy * dy > r * r * 0.98: return (0, 0, 0, 0)
    # Sky: deep violet to indigo.
    t = v
    col = [0.10 + 0.18 * t, 0.06 + 0.05 * t, 0.25 + 0.20 * t]
    horizon = 0.30
    if v > horizon:
        # The road: five lines fanning out from the vanishing point.
        d = (v - horizon) / (1 - horizon)
        half = 0.06 + 0.40 * d
        off = (u - 0.5) / half  # -1..1 across the road
        if abs(off) <= 1.0:
            col = [0.08, 0.05, 0.16]
            for i in range(5):
                lx = -0.8 + 0.4 * i
                w = 0.035 + 0.02 * d
                g = max(0.0, 1 - abs(off - lx) / w)
                glow = max(0.0, 1 - abs(off - lx) / (w * 4)) * 0.35
                hue = [(0.3, 0.9, 1.0), (0.5, 0.6, 1.0), (1.0, 0.5, 0.9), (0.5, 0.6, 1.0), (0.3, 0.9, 1.0)][i]
                for j in range(3): col[j] += hue[j] * (g + glow) * (0.4 + 0.6 * d)
    # Glow at the horizon.
    hg = math.exp(-((v - horizon) / 0.05) ** 2) * math.exp(-((u - 0.5) / 0.35) ** 2)
    col = [col[0] + 0.9 * hg, col[1] + 0.5 * hg, col[2] + 0.8 * hg]
    # The note: a golden disc with a bright rim on the middle line.
    nr = math.hypot(u - 0.5, v - 0.66)
    if nr < 0.11:
        k = nr / 0.11
        col = [1.0, 0.80 - 0.25 * k, 0.30 - 0.2 * k]
        if k < 0.35: col = [1.0, 0.97, 0.85]
    else:
        halo = math.exp(-((nr - 0.11) / 0.04) ** 2) * 0.6
        col = [col[0] + halo, col[1] + 0.75 * halo, col[2] + 0.2 * halo]
    return (min(col[0], 1), min(col[1], 1), min(col[2], 1), 1.0)

def png(size):
    raw = paint(size)
    def chunk(tag, data):
        return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xffffffff)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def ico(pngs):
    head = struct.pack("<HHH", 0, 1, len(pngs))
    offset = 6 + 16 * len(pngs)
    entries, blobs = b"", b""
    for size, data in pngs:
        s = 0 if size >= 256 else size
        entries += struct.pack("<BBBBHHII", s, s, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    return head + entries + blobs

def icns(pngs):
    kinds = {128: b"ic07", 256: b"ic08", 512: b"ic09"}
    body = b"".join(kinds[s] + struct.pack(">I", len(d) + 8) + d for s, d in pngs if s in kinds)
    return b"icns" + struct.pack(">I", len(body) + 8) + body

if __name__ == "__main__":
    out = sys.argv[1] if len(sys.argv) > 1 else "."
    os.makedirs(out, exist_ok=True)
    images = [(s, png(s)) for s in (32, 48, 128, 256)]
    with open(os.path.join(out, "glimmerway.png"), "wb") as f: f.write(dict(images)[256])
    with open(os.path.join(out, "glimmerway.ico"), "wb") as f: f.write(ico(images))
    with open(os.path.join(out, "glimmerway.icns"), "wb") as f: f.write(icns(images))
