#!/usr/bin/env python3
"""Draws the dig field pictures of the levels (one cube per opaque pixel) and writes them as PNG files beside
this script. Run it again after changing a shape: `python3 draw_levels.py` (add `--show` to print them)."""
import math, struct, sys, zlib, os

HERE = os.path.dirname(os.path.abspath(__file__))

def png(path, w, h, pixels):
    """pixels[y][x] = (r, g, b, a), row 0 at the top."""
    raw = b''.join(b'\x00' + bytes(c for px in row for c in px) for row in pixels)
    def chunk(kind, data):
        return struct.pack('>I', len(data)) + kind + data + struct.pack('>I', zlib.crc32(kind + data) & 0xffffffff)
    data = b'\x89PNG\r\n\x1a\n' + chunk(b'IHDR', struct.pack('>IIBBBBB', w, h, 8, 6, 0, 0, 0))
    data += chunk(b'IDAT', zlib.compress(raw, 9)) + chunk(b'IEND', b'')
    with open(path, 'wb') as f:
        f.write(data)

def raster(w, h, inside, colour):
    """A w × h picture of the cells whose centre satisfies inside(u, v) (u, v in -1..1, v up)."""
    rows = []
    for y in range(h):
        row = []
        for x in range(w):
            u = (x + 0.5) / w * 2 - 1
            v = 1 - (y + 0.5) / h * 2
            c = inside(u, v)
            row.append(colour(u, v, c) if c else (0, 0, 0, 0))
        rows.append(row)
    return rows

def from_art(art, palette):
    lines = [l for l in art.strip('\n').split('\n')]
    w = max(len(l) for l in lines)
    rows = []
    for l in lines:
        l = l.ljust(w)
        rows.append([palette[ch] if ch in palette else (0, 0, 0, 0) for ch in l])
    return rows

def solid(c):
    return lambda u, v, k: c if not isinstance(k, tuple) else k

# ---- shapes ----

def heart(u, v):
    x, y = u * 1.25, v * 1.25 + 0.25
    return (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0

def polygon(points):
    def inside(u, v):
        hit = False
        for i in range(len(points)):
            (x1, y1), (x2, y2) = points[i], points[(i + 1) % len(points)]
            if (y1 > v) != (y2 > v) and u < (x2 - x1) * (v - y1) / (y2 - y1) + x1:
                hit = not hit
        return hit
    return inside

STAR_POINTS = []
for i in range(10):
    a = math.pi / 2 + i * math.pi / 5
    r = 1.0 if i % 2 == 0 else 0.5
    STAR_POINTS.append((r * math.cos(a), r * math.sin(a) - 0.1))
star = polygon(STAR_POINTS)

def smiley(u, v):
    r = math.hypot(u, v)
    if r > 0.97: return False
    if math.hypot(u + 0.35, v - 0.3) < 0.14 or math.hypot(u - 0.35, v - 0.3) < 0.14: return False
    if 0.42 < math.hypot(u, v - 0.05) < 0.6 and v < -0.05: return False
    return True

diamond = polygon([(-0.55, 0.7), (0.55, 0.7), (0.95, 0.25), (0.0, -0.95), (-0.95, 0.25)])

LEVELS = []

def add(name, title, pixels, percents, scale=None):
    LEVELS.append((name, title, pixels, percents))

add('heart', 'Heart', raster(16, 16, heart, lambda u, v, k: (226, 54, 72, 255)), [20, 60])
add('smiley', 'Smiley', raster(20, 20, smiley, lambda u, v, k: (250, 204, 40, 255)), [15, 45, 75])
add('star', 'Star', raster(24, 24, star, lambda u, v, k: (255, 196, 30, 255)), [15, 45, 75])

HOUSE = r'''
..........RR..........
.........RRRR.........
........RRRRRR..CC....
.......RRRRRRRR.CC....
......RRRRRRRRRRCC....
.....RRRRRRRRRRRRR....
....RRRRRRRRRRRRRRR...
...RRRRRRRRRRRRRRRRR..
..RRRRRRRRRRRRRRRRRRR.
.RRRRRRRRRRRRRRRRRRRRR
....WWWWWWWWWWWWWW....
....WWWWWWWWWWWWWW....
....WBBBWWWWWWBBBW....
....WBBBWWWWWWBBBW....
....WBBBWWWWWWBBBW....
....WWWWWWDDWWWWWW....
....WWWWWDDDDWWWWW....
....WWWWWDDDDWWWWW....
....WWWWWDDDDWWWWW....
....WWWWWDDDDWWWWW....
'''
add('house', 'House', from_art(HOUSE, {'R': (196, 64, 48, 255), 'C': (120, 90, 80, 255), 'W': (240, 226, 196, 255),
                                     }), [15, 40, 70])

FISH = r'''
............XXXXX...........
.........XXXXXXXXXX.........
.......XXXXXXXXXXXXXX.....XX
.....XXXXXXXXXXXXXXXXXX..XXX
....XXX..XXXXXXXXXXXXXXXXXXX
...XXXX..XXXXXXXXXXXXXXXXXX.
..XXXXXXXXXXXXXXXXXXXXXXXXX.
.XXXXXXXXXXXXXXXXXXXXXXXXX..
XXXXXXXXXXXXXXXXXXXXXXXXXX..
.XXXXXXXXXXXXXXXXXXXXXXXXX..
..XXXXXXXXXXXXXXXXXXXXXXXXX.
...XXXXXXXXXXXXXXXXXXXXXXXX.
....XXXXXXXXXXXXXXXXXXXXXXXX
.....XXXXXXXXXXXXXXXXXX..XXX
.......XXXXXXXXXXXXXX.....XX
.........XXXXXXXXXX.........
............XXXXX...........
'''
add('fish', 'Fish', from_art(FISH, {'X': (250, 130, 40, 255)}), [20, 50, 80])

LETTER_Q = r'''
.....XXXXXXXX.....
...XXXXXXXXXXXX...
..XXXXXXXXXXXXXX..
.XXXXX......XXXXX.
.XXXX........XXXX.
XXXX..........XXXX
XXXX..........XXXX
XXXX..........XXXX
XXXX..........XXXX
XXXX..........XXXX
XXXX......XX..XXXX
.XXXX.....XXXXXXX.
.XXXXX.....XXXXX..
..XXXXXXXXXXXXXX..
...XXXXXXXXXXXXXX.
.....XXXXXXXX.XXXX
...............XXX
'''
add('letter_q', 'Letter Q', from_art(LETTER_Q, {'X': (90, 110, 220, 255)}), [20, 50, 80])

CAT = r'''
.XX................XX.
.XXX..............XXX.
.XXXX............XXXX.
.XXXXX..........XXXXX.
.XXXXXXXXXXXXXXXXXXXX.
.XXXXXXXXXXXXXXXXXXXX.
XXXXXXXXXXXXXXXXXXXXXX
XXXXX..XXXXXXXX..XXXXX
XXXXX..XXXXXXXX..XXXXX
XXXXXXXXXXXXXXXXXXXXXX
XXXXXXXXXX..XXXXXXXXXX
XXXXXXXXXXXXXXXXXXXXXX
XXXXXXX.XXXXXX.XXXXXXX
XXXXXXXX......XXXXXXXX
.XXXXXXXXXXXXXXXXXXXX.
..XXXXXXXXXXXXXXXXXX..
...XXXXXXXXXXXXXXXX...
.....XXXXXXXXXXXX.....
'''
add('cat', 'Cat', from_art(CAT, {'X': (160, 160, 170, 255)}), [15, 40, 65, 85])

MUSHROOM = r'''
........XXXXXXXX........
.....XXXXXXXXXXXXXX.....
....XXXWWXXXXXXXXXXX....
...XXXWWWWXXXXXWWXXXX...
..XXXXXWWXXXXXXWWWXXXX..
.XXXXXXXXXXXXXXXWXXXXXX.
.XXXWWXXXXXWWXXXXXXXXXX.
XXXWWWWXXXWWWWXXXXXWWXXX
XXXXWWXXXXXWWXXXXXWWWWXX
XXXXXXXXXXXXXXXXXXXWWXXX
XXXXXXXXXXXXXXXXXXXXXXXX
.......SSSSSSSSSS.......
.......SSSSSSSSSS.......
.......SSSSSSSSSS.......
.......SSSSSSSSSS.......
.......SSSSSSSSSS.......
........SSSSSSSS........
'''
add('mushroom', 'Mushroom', from_art(MUSHROOM, {'X': (214, 44, 44, 255), 'W': (250, 250, 250, 255),
                                             'S': (240, 226, 196, 255)}), [15, 40, 65, 85])

GO = r'''
...XXXXXXXXX........XXXXXXXXX...
..XXXXXXXXXXX......XXXXXXXXXXX..
.XXXXXXXXXXXXX....XXXXXXXXXXXXX.
XXXXX.....XXXX...XXXXX.....XXXXX
XXXX.......XX....XXXX.......XXXX
XXXX.............XXXX.......XXXX
XXXX.............XXXX.......XXXX
XXXX....XXXXXX...XXXX.......XXXX
XXXX....XXXXXX...XXXX.......XXXX
XXXX....XXXXXX...XXXX.......XXXX
XXXX......XXXX...XXXX.......XXXX
XXXXX.....XXXX...XXXXX.....XXXXX
.XXXXXXXXXXXXX....XXXXXXXXXXXXX.
..XXXXXXXXXXXX.....XXXXXXXXXXX..
...XXXXXXXXXX.......XXXXXXXXX...
................................
'''
add('letters_go', 'Letters GO', from_art(GO, {'X': (60, 180, 90, 255)}), [20, 50, 80])

def tree(u, v):
    if abs(u) < 0.14 and v < -0.55: return True           # trunk
    for (cy, half, top) in ((-0.55, 0.95, 0.05), (-0.15, 0.75, 0.45), (0.25, 0.55, 0.95)):
        if cy <= v <= top and abs(u) <= half * (top - v) / (top - cy): return True
    return False
add('tree', 'Fir Tree', raster(24, 28, tree, lambda u, v, k: (130, 86, 50, 255) if v < -0.55 else (50, 150, 70, 255)), [15, 40, 65, 85])

CROWN = r'''
X..........XX..........X
XX.........XX.........XX
XX........XXXX........XX
XXX.......XXXX.......XXX
XXXX.....XXXXXX.....XXXX
XXXXX...XXXXXXXX...XXXXX
XXXXXX.XXXXXXXXXX.XXXXXX
XXXXXXXXXXXXXXXXXXXXXXXX
XXXXXXXXXXXXXXXXXXXXXXXX
XXXXXXXXXXXXXXXXXXXXXXXX
XXXX..XXXXX..XXXXX..XXXX
XXX....XXX....XXX....XXX
XXXX..XXXXX..XXXXX..XXXX
XXXXXXXXXXXXXXXXXXXXXXXX
XXXXXXXXXXXXXXXXXXXXXXXX
XXXXXXXXXXXXXXXXXXXXXXXX
'''
add('crown', 'Crown', from_art(CROWN, {'X': (240, 190, 40, 255), 'R': (220, 40, 60, 255), 'B': (60, 110, 230, 255),
                                       'G': (50, 190, 90, 255)}), [15, 40, 65, 85])

add('diamond', 'Diamond', raster(24, 24, diamond, lambda u, v, k: (90, 200, 240, 255)), [10, 30, 50, 70, 90])

def main():
    show = '--show' in sys.argv
    for name, title, pixels, _ in LEVELS:
        h, w = len(pixels), len(pixels[0])
        assert 16 <= w <= 48 and 16 <= h <= 48, (name, w, h)
        png(os.path.join(HERE, name + '.png'), w, h, pixels)
        n = sum(1 for row in pixels for px in row if px[3])
        print(f'{name}: {w} x {h}, {n} cubes')
        if show:
            for row in pixels:
                print(''.join('#' if px[3] else '.' for px in row))

if __name__ == '__main__':
    main()
