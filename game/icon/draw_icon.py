#!/usr/bin/env python3
"""Draws the game's application icon: the yellow digging machine with its drill biting into a heap of dirt cubes,
on a rounded tile. Writes the window's icon into the game's assets (game/assets/icon.png, 256 pixels) and, beside
this script, the icons the packages carry: QuarryGuard.ico (Windows) and QuarryGuard.icns (macOS); the Linux
package's desktop entry uses the asset. Run it again after changing the drawing: `python3 draw_icon.py`; it needs
only Python."""
import math, os, struct, zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.join(HERE, '..', 'assets')
BIG = 1024  # drawn at this size, then averaged down, so every size is smooth-edged

def png_bytes(size, rgba):
    """rgba: bytes of size × size pixels, row 0 at the top."""
    stride = size * 4
    raw = b''.join(b'\x00' + rgba[y * stride:(y + 1) * stride] for y in range(size))
    def chunk(kind, data):
        return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)
    return (b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', size, size, 8, 6, 0, 0, 0))
            + chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b''))

# ---- shapes, in units of the tile: x right and y down, 0..1 ----

def rounded_rect(x0, y0, x1, y1, r):
    def inside(x, y):
        cx = min(max(x, x0 + r), x1 - r)
        cy = min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r and x0 <= x <= x1 and y0 <= y <= y1
    return inside

def circle(cx, cy, r):
    return lambda x, y: (x - cx) ** 2 + (y - cy) ** 2 <= r * r

def polygon(points):
    def inside(x, y):
        hit = False
        for i in range(len(points)):
            (x1, y1), (x2, y2) = points[i], points[(i + 1) % len(points)]
            if (y1 > y) != (y2 > y) and x < (x2 - x1) * (y - y1) / (y2 - y1) + x1:
                hit = not hit
        return hit
    return inside

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))

TILE = rounded_rect(0.04, 0.04, 0.96, 0.96, 0.2)
SKY_TOP, SKY_LOW = (74, 167, 224), (160, 214, 240)
GROUND_TOP, GROUND_LOW = (150, 98, 58), (104, 64, 38)
HORIZON = 0.66

# the dirt cubes: a small heap on the right, each a square with a lit top edge and a dark lower edge
CUBES = [(0.66, 0.56), (0.78, 0.56), (0.72, 0.45), (0.60, 0.66), (0.72, 0.66), (0.84, 0.66)]
CUBE = 0.105
CUBE_COLOURS = [(186, 126, 74), (166, 108, 62), (198, 140, 84), (176, 116, 66), (160, 104, 58), (190, 132, 78)]

BODY = rounded_rect(0.14, 0.45, 0.50, 0.66, 0.04)
CAB = rounded_rect(0.18, 0.31, 0.36, 0.47, 0.035)
WINDOW = rounded_rect(0.215, 0.345, 0.325, 0.43, 0.02)
TRACK = rounded_rect(0.10, 0.64, 0.54, 0.79, 0.075)
WHEELS = [circle(0.175, 0.715, 0.045), circle(0.32, 0.715, 0.045), circle(0.465, 0.715, 0.045)]
HUBS = [circle(0.175, 0.715, 0.016), circle(0.32, 0.715, 0.016), circle(0.465, 0.715, 0.016)]
DRILL = polygon([(0.49, 0.47), (0.49, 0.64), (0.70, 0.555)])
DRILL_COLLAR = rounded_rect(0.46, 0.46, 0.52, 0.65, 0.015)

def drill_colour(x, y):
    # a spiral's dark bands across the cone
    band = math.sin((x * 40.0) + (y - 0.555) * 60.0)
    return (150, 156, 166) if band > 0.2 else (206, 212, 220)

def pixel(x, y):
    """The colour (r, g, b, a) of the point (x, y) of the tile."""
    if not TILE(x, y):
        return (0, 0, 0, 0)
    if y < HORIZON:
        c = mix(SKY_TOP, SKY_LOW, y / HORIZON)
    else:
        c = mix(GROUND_TOP, GROUND_LOW, (y - HORIZON) / (0.96 - HORIZON))
    # the sun
    if (x - 0.80) ** 2 + (y - 0.20) ** 2 <= 0.085 ** 2:
        c = (255, 220, 96)
    for (cx, cy), colour in zip(CUBES, CUBE_COLOURS):
        if cx - CUBE / 2 <= x <= cx + CUBE / 2 and cy - CUBE / 2 <= y <= cy + CUBE / 2:
            c = colour
            if y < cy - CUBE / 2 + 0.018: c = mix(colour, (255, 236, 200), 0.45)
            elif y > cy + CUBE / 2 - 0.014 or x > cx + CUBE / 2 - 0.012: c = mix(colour, (40, 24, 12), 0.4)
    if TRACK(x, y):
        c = (52, 54, 62)
    for w in WHEELS:
        if w(x, y): c = (112, 116, 126)
    for h in HUBS:
        if h(x, y): c = (60, 62, 70)
    if DRILL(x, y):
        c = drill_colour(x, y)
    if DRILL_COLLAR(x, y):
        c = (96, 100, 110)
    if CAB(x, y):
        c = (242, 178, 30)
    if WINDOW(x, y):
        c = mix((190, 232, 250), (120, 190, 230), (y - 0.345) / 0.085)
    if BODY(x, y):
        c = (252, 196, 40) if y > 0.49 else (255, 222, 110)
        if 0.55 <= y <= 0.575: c = (44, 44, 52)  # the hazard stripe's dark band
    return (int(c[0]), int(c[1]), int(c[2]), 255)

def draw(size):
    buf = bytearray(size * size * 4)
    for j in range(size):
        y = (j + 0.5) / size
        for i in range(size):
            r, g, b, a = pixel((i + 0.5) / size, y)
            k = (j * size + i) * 4
            buf[k:k + 4] = bytes((r, g, b, a))
    return bytes(buf)

def halve(size, rgba):
    """Averages 2 × 2 blocks (colours weighted by opacity), so edges stay smooth at every size."""
    half = size // 2
    out = bytearray(half * half * 4)
    for j in range(half):
        for i in range(half):
            r = g = b = a = 0
            for dy in (0, 1):
                for dx in (0, 1):
                    k = ((2 * j + dy) * size + 2 * i + dx) * 4
                    pa = rgba[k + 3]
                    r += rgba[k] * pa; g += rgba[k + 1] * pa; b += rgba[k + 2] * pa; a += pa
            k = (j * half + i) * 4
            if a:
                out[k:k + 4] = bytes((round(r / a), round(g / a), round(b / a), round(a / 4)))
    return bytes(out)

def main():
    pictures = {}
    size, rgba = BIG, draw(BIG)
    pictures[size] = rgba
    while size > 16:
        rgba = halve(size, rgba)
        size //= 2
        pictures[size] = rgba
    # 48 pixels (Windows' large icon view) from 96: averaged from the 192 step would be uneven, so draw 96 and halve
    pictures[48] = halve(96, draw(96))
    png = {s: png_bytes(s, p) for s, p in pictures.items()}

    with open(os.path.join(ASSETS, 'icon.png'), 'wb') as f:
        f.write(png[256])

    # Windows: an ICO of PNG images (a size of 256 is written as 0)
    sizes = [16, 32, 48, 64, 128, 256]
    header = struct.pack('<HHH', 0, 1, len(sizes))
    offset = len(header) + 16 * len(sizes)
    entries, data = b'', b''
    for s in sizes:
        entries += struct.pack('<BBBBHHII', s % 256, s % 256, 0, 0, 1, 32, len(png[s]), offset + len(data))
        data += png[s]
    with open(os.path.join(HERE, 'QuarryGuard.ico'), 'wb') as f:
        f.write(header + entries + data)

    # macOS: an ICNS of PNG images, each under its type code
    kinds = [(b'icp4', 16), (b'icp5', 32), (b'ic11', 32), (b'ic12', 64), (b'ic07', 128), (b'ic13', 256),
             (b'ic08', 256), (b'ic14', 512), (b'ic09', 512), (b'ic10', 1024)]
    body = b''.join(kind + struct.pack('>I', 8 + len(png[s])) + png[s] for kind, s in kinds)
    with open(os.path.join(HERE, 'QuarryGuard.icns'), 'wb') as f:
        f.write(b'icns' + struct.pack('>I', 8 + len(body)) + body)

if __name__ == '__main__':
    main()
