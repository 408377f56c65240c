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

# ---- the later levels: drawn from simple parts (discs, boxes, polygons), each part with its own colour ----

def disc(cx, cy, r, ry=None):
    ry = ry or r
    return lambda u, v: ((u - cx) / r) ** 2 + ((v - cy) / ry) ** 2 <= 1

def box(x0, y0, x1, y1):
    return lambda u, v: x0 <= u <= x1 and y0 <= v <= y1

def ring(cx, cy, r0, r1):
    return lambda u, v: r0 <= math.hypot(u - cx, v - cy) <= r1

def parts(*layers):
    """Layers of (shape, colour), later ones on top; a colour None cuts a hole."""
    def inside(u, v):
        hit = None
        for shape, colour in layers:
            if shape(u, v):
                hit = colour
        return hit
    return inside

def drawn(w, h, *layers):
    return raster(w, h, parts(*layers), lambda u, v, k: k)

RED, GREEN, DARK_GREEN, BROWN = (222, 46, 52, 255), (70, 170, 70, 255), (40, 110, 50, 255), (125, 80, 45, 255)
YELLOW, ORANGE, WHITE, BLACK, GREY = (250, 206, 40, 255), (245, 140, 40, 255), (245, 245, 240, 255), (40, 40, 48, 255), (150, 155, 165, 255)
BLUE, SKY, PINK, PURPLE, NAVY = (60, 110, 225, 255), (110, 190, 240, 255), (245, 150, 190, 255), (140, 80, 200, 255), (40, 70, 130, 255)

add('apple', 'Apple', drawn(20, 22,
    (disc(-0.3, -0.1, 0.62, 0.78), RED), (disc(0.3, -0.1, 0.62, 0.78), RED), (disc(-0.35, 0.15, 0.18, 0.22), (245, 120, 120, 255)),
    (box(-0.07, 0.55, 0.07, 0.98), BROWN), (disc(0.32, 0.78, 0.3, 0.13), GREEN)), [20, 50, 80])

add('car', 'Car', drawn(30, 16,
    (box(-0.95, -0.45, 0.95, 0.2), RED), (polygon([(-0.55, 0.2), (-0.35, 0.85), (0.4, 0.85), (0.62, 0.2)]), RED),
    (polygon([(-0.45, 0.25), (-0.3, 0.7), (-0.02, 0.7), (-0.02, 0.25)]), SKY), (polygon([(0.06, 0.25), (0.06, 0.7), (0.34, 0.7), (0.5, 0.25)]), SKY),
    (disc(-0.55, -0.5, 0.24, 0.45), BLACK), (disc(0.55, -0.5, 0.24, 0.45), BLACK), (disc(-0.55, -0.5, 0.1, 0.18), GREY), (disc(0.55, -0.5, 0.1, 0.18), GREY),
    (box(0.85, -0.2, 0.95, 0.05), YELLOW)), [15, 45, 75])

add('duck', 'Duck', drawn(24, 22,
    (disc(0.1, -0.35, 0.85, 0.5), YELLOW), (disc(-0.45, 0.35, 0.38, 0.45), YELLOW), (polygon([(-0.8, 0.35), (-1.0, 0.22), (-0.78, 0.12)]), ORANGE),
    (disc(-0.5, 0.48, 0.07, 0.08), BLACK), (disc(0.25, -0.25, 0.45, 0.25), (235, 180, 30, 255)), (polygon([(0.85, -0.1), (1.0, 0.25), (0.95, -0.35)]), YELLOW)), [15, 45, 75])

LETTER_A = polygon([(-0.95, -0.95), (-0.25, 0.95), (0.25, 0.95), (0.95, -0.95), (0.55, -0.95), (0.33, -0.35), (-0.33, -0.35), (-0.55, -0.95)])
add('letter_a', 'Letter A', drawn(22, 24, (LETTER_A, (230, 80, 60, 255)), (polygon([(-0.17, -0.0), (0.0, 0.5), (0.17, 0.0)]), None)), [20, 50, 80])

add('mug', 'Mug', drawn(24, 22,
    (box(-0.85, -0.9, 0.45, 0.75), WHITE), (ring(0.55, -0.05, 0.22, 0.45), WHITE), (box(-0.85, 0.45, 0.45, 0.75), (120, 70, 40, 255)),
    (box(-0.85, -0.35, 0.45, -0.1), BLUE), (disc(-0.2, 0.95, 0.08, 0.12), GREY)), [15, 45, 75])

add('rocket', 'Rocket', drawn(20, 32,
    (disc(0.0, 0.0, 0.45, 0.85), WHITE), (polygon([(-0.45, -0.45), (-0.95, -0.85), (-0.45, -0.1)]), RED), (polygon([(0.45, -0.45), (0.95, -0.85), (0.45, -0.1)]), RED),
    (disc(0.0, 0.72, 0.28, 0.2), RED), (disc(0.0, 0.2, 0.2, 0.12), SKY), (polygon([(-0.25, -0.8), (0.25, -0.8), (0.0, -1.0)]), ORANGE)), [15, 40, 70])

add('pizza', 'Pizza Slice', drawn(26, 24,
    (polygon([(-0.95, 0.9), (0.95, 0.9), (0.0, -0.95)]), (240, 190, 80, 255)), (box(-0.95, 0.7, 0.95, 0.95), (200, 130, 50, 255)),
    (disc(-0.3, 0.35, 0.15), RED), (disc(0.25, 0.45, 0.13), RED), (disc(0.0, -0.1, 0.14), RED), (disc(-0.05, -0.55, 0.09), RED)), [15, 45, 75])

add('turtle', 'Turtle', drawn(32, 20,
    (disc(0.0, 0.05, 0.62, 0.85), (80, 150, 60, 255)), (disc(0.0, 0.05, 0.42, 0.55), (120, 190, 80, 255)),
    (disc(0.8, 0.05, 0.18, 0.32), (150, 200, 100, 255)), (disc(-0.72, 0.0, 0.12, 0.12), (150, 200, 100, 255)),
    (disc(-0.45, -0.75, 0.12, 0.25), (150, 200, 100, 255)), (disc(0.45, -0.75, 0.12, 0.25), (150, 200, 100, 255)),
    (disc(0.86, 0.15, 0.04, 0.07), BLACK)), [15, 40, 65, 85])

add('umbrella', 'Umbrella', drawn(28, 28,
    (lambda u, v: v >= 0.0 and math.hypot(u, v * 1.3) <= 0.95, PURPLE), (lambda u, v: v >= 0.0 and math.hypot(u, v * 1.3) <= 0.95 and int((u + 1) * 3) % 2 == 0, PINK),
    (box(-0.05, -0.85, 0.05, 0.05), BLACK), (ring(-0.17, -0.85, 0.07, 0.17), BLACK), (box(-0.4, -0.85, 0.4, -0.75), None)), [15, 40, 65, 85])

add('balloons', 'Balloons', drawn(28, 30,
    (disc(-0.35, 0.35, 0.42, 0.5), RED), (disc(0.35, 0.4, 0.42, 0.5), BLUE), (disc(0.0, 0.05, 0.4, 0.48), YELLOW),
    (disc(-0.45, 0.55, 0.1, 0.14), (250, 150, 150, 255)), (disc(0.25, 0.62, 0.1, 0.14), SKY),
    (box(-0.04, -0.95, 0.04, -0.4), BLACK), (box(-0.35, -0.3, -0.29, 0.0), BLACK), (box(0.29, -0.25, 0.35, 0.0), BLACK),
    (polygon([(-0.32, -0.3), (0.0, -0.95), (0.06, -0.9), (-0.26, -0.28)]), BLACK), (polygon([(0.32, -0.25), (0.0, -0.95), (-0.06, -0.9), (0.26, -0.23)]), BLACK)),
    [15, 40, 65, 85])

add('ice_cream', 'Ice Cream', drawn(20, 34,
    (polygon([(-0.6, 0.05), (0.6, 0.05), (0.0, -0.98)]), (215, 160, 90, 255)),
    (lambda u, v: v < 0.05 and int((u + v + 3) * 4) % 2 == 0 and abs(u) < 0.6 * (v + 0.98) / 1.03, (180, 120, 60, 255)),
    (disc(0.0, 0.3, 0.75, 0.3), PINK), (disc(0.0, 0.68, 0.55, 0.22), (250, 240, 210, 255)), (disc(0.05, 0.93, 0.13, 0.07), RED)), [15, 40, 65, 85])

add('truck', 'Truck', drawn(38, 20,
    (box(-0.95, -0.45, 0.3, 0.85), BLUE), (box(0.3, -0.45, 0.95, 0.4), ORANGE), (box(0.42, 0.05, 0.8, 0.35), SKY),
    (box(-0.95, 0.1, 0.3, 0.2), WHITE),
    (disc(-0.6, -0.6, 0.14, 0.3), BLACK), (disc(-0.25, -0.6, 0.14, 0.3), BLACK), (disc(0.65, -0.6, 0.14, 0.3), BLACK)), [15, 40, 65, 85])

add('rabbit', 'Rabbit', drawn(26, 38,
    (disc(0.0, -0.45, 0.75, 0.5), WHITE), (disc(0.0, 0.15, 0.5, 0.3), WHITE), (disc(-0.25, 0.7, 0.15, 0.32), WHITE), (disc(0.25, 0.7, 0.15, 0.32), WHITE),
    (disc(-0.25, 0.7, 0.07, 0.22), PINK), (disc(0.25, 0.7, 0.07, 0.22), PINK), (disc(-0.18, 0.2, 0.07, 0.05), BLACK), (disc(0.18, 0.2, 0.07, 0.05), BLACK),
    (disc(0.0, 0.08, 0.07, 0.04), PINK), (disc(0.7, -0.6, 0.18, 0.1), (230, 230, 225, 255))), [15, 40, 65, 85])

add('cake', 'Cake', drawn(40, 34,
    (box(-0.9, -0.95, 0.9, -0.2), (240, 200, 150, 255)), (box(-0.9, -0.6, 0.9, -0.5), (235, 80, 120, 255)),
    (box(-0.7, -0.2, 0.7, 0.4), (245, 215, 170, 255)), (box(-0.7, 0.1, 0.7, 0.2), (235, 80, 120, 255)),
    (lambda u, v: -0.9 <= u <= 0.9 and -0.3 <= v <= -0.2 + 0.08 * math.sin(u * 12), WHITE),
    (lambda u, v: -0.7 <= u <= 0.7 and 0.3 <= v <= 0.4 + 0.08 * math.sin(u * 12), WHITE),
    (box(-0.05, 0.4, 0.05, 0.75), (250, 240, 220, 255)), (disc(0.0, 0.85, 0.07, 0.12), ORANGE),
    (disc(-0.4, 0.55, 0.1, 0.12), RED), (disc(0.4, 0.55, 0.1, 0.12), RED)), [15, 40, 65, 85])

add('watermelon', 'Watermelon', drawn(42, 24,
    (lambda u, v: v <= 0.9 and math.hypot(u, v - 0.9) <= 0.98 * 1.9 and math.hypot(u, (v - 0.9) / 1.9) <= 0.98, DARK_GREEN),
    (lambda u, v: v <= 0.9 and math.hypot(u, (v - 0.9) / 1.9) <= 0.88, (200, 240, 180, 255)),
    (lambda u, v: v <= 0.9 and math.hypot(u, (v - 0.9) / 1.9) <= 0.8, (235, 60, 80, 255)),
    (lambda u, v: v <= 0.6 and math.hypot(u, (v - 0.9) / 1.9) <= 0.65 and int((u + 1) * 8) % 3 == 0 and int((v + 1) * 8) % 3 == 1, BLACK)), [15, 40, 65, 85])

add('sailboat', 'Sailboat', drawn(36, 36,
    (polygon([(-0.95, -0.45), (0.95, -0.45), (0.65, -0.85), (-0.65, -0.85)]), BROWN), (box(-0.03, -0.45, 0.05, 0.95), (90, 60, 40, 255)),
    (polygon([(0.1, -0.3), (0.1, 0.9), (0.8, -0.3)]), WHITE), (polygon([(-0.06, -0.3), (-0.06, 0.7), (-0.7, -0.3)]), (240, 90, 70, 255)),
    (box(-0.95, -0.98, 0.95, -0.85), SKY)), [15, 40, 65, 85])

add('elephant', 'Elephant', drawn(44, 34,
    (disc(0.1, 0.0, 0.65, 0.6), GREY), (disc(-0.55, 0.3, 0.35, 0.45), GREY), (disc(-0.4, 0.35, 0.28, 0.42), (190, 190, 200, 255)),
    (box(-0.95, -0.6, -0.75, 0.2), GREY), (disc(-0.85, -0.6, 0.1, 0.12), GREY),
    (box(-0.35, -0.95, -0.12, -0.3), GREY), (box(0.1, -0.95, 0.33, -0.3), GREY), (box(0.5, -0.95, 0.72, -0.3), GREY),
    (disc(-0.7, 0.45, 0.05, 0.07), BLACK), (polygon([(0.72, 0.1), (0.98, -0.2), (0.75, 0.0)]), GREY)), [15, 40, 60, 80, 90])

add('strawberry', 'Strawberry', drawn(36, 40,
    (lambda u, v: v < 0.6 and (u / (0.55 + 0.4 * (v + 1) / 1.6)) ** 2 + ((v - 0.05) / 0.98) ** 2 <= 1, (225, 40, 60, 255)),
    (lambda u, v: v < 0.55 and (u / (0.55 + 0.4 * (v + 1) / 1.6)) ** 2 + ((v - 0.05) / 0.98) ** 2 <= 0.85
        and (int((u + 2) * 6 + (int((v + 2) * 6) % 2) * 0.5) % 2 == 0) and (int((v + 2) * 12) % 3 == 0), (255, 220, 120, 255)),
    (polygon([(-0.75, 0.55), (-0.2, 0.5), (0.0, 0.75), (0.2, 0.5), (0.75, 0.55), (0.35, 0.8), (0.0, 0.7), (-0.35, 0.8)]), GREEN),
    (box(-0.05, 0.7, 0.05, 0.98), DARK_GREEN)), [15, 40, 60, 80, 90])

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
