#!/usr/bin/env python3
"""Makes the art of the playable sample: the town's buildings (keep, lumber mill, quarry, barracks, wall, an empty
lot, scaffolding), the world map's nodes (forest, rocks, raider camp, the player's keep), the progress bar on a lot
and the atlas of the "Game" UI package (resource icons, panel, buttons). Flat shapes with a light rim, in the
lobby's palette (night violet, ember gold). Standard library only; the output is deterministic.

    python3 tools/WorldArt/make_game_art.py [GAME_DIR]    (default game/)

The atlas regions are the "rect"s of ui/packages/game_fui/Game_fui.json; change both together.
"""
import json, math, os, struct, sys, zlib

GAME = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "game")
WORLD = os.path.join(GAME, "Assets", "BundleResources", "world")
UI = os.path.join(GAME, "Assets", "BundleResources", "ui", "packages")

SS = 3  # samples per pixel side


class Canvas:
    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[0.0, 0.0, 0.0, 0.0] for _ in range(w * h)]

    def _blend(self, x, y, color, cover):
        if cover <= 0:
            return
        r, g, b, a = color
        a = a / 255 * cover
        p = self.px[y * self.w + x]
        out_a = a + p[3] * (1 - a)
        if out_a <= 0:
            return
        for k, c in enumerate((r, g, b)):
            p[k] = (c * a + p[k] * p[3] * (1 - a)) / out_a
        p[3] = out_a

    def shape(self, inside, box, color):
        x0, y0, x1, y1 = box
        x0, y0 = max(0, int(math.floor(x0))), max(0, int(math.floor(y0)))
        x1, y1 = min(self.w, int(math.ceil(x1)) + 1), min(self.h, int(math.ceil(y1)) + 1)
        n = SS * SS
        for y in range(y0, y1):
            for x in range(x0, x1):
                hits = 0
                for sy in range(SS):
                    for sx in range(SS):
                        if inside(x + (sx + 0.5) / SS, y + (sy + 0.5) / SS):
                            hits += 1
                self._blend(x, y, color, hits / n)

    def poly(self, pts, color):
        def inside(px, py):
            c = False
            j = len(pts) - 1
            for i in range(len(pts)):
                xi, yi = pts[i]
                xj, yj = pts[j]
                if (yi > py) != (yj > py) and px < (xj - xi) * (py - yi) / (yj - yi) + xi:
                    c = not c
                j = i
            return c
        xs, ys = [p[0] for p in pts], [p[1] for p in pts]
        self.shape(inside, (min(xs), min(ys), max(xs), max(ys)), color)

    def rect(self, x, y, w, h, color, r=0):
        def inside(px, py):
            if not (x <= px <= x + w and y <= py <= y + h):
                return False
            if r <= 0:
                return True
            cx = min(max(px, x + r), x + w - r)
            cy = min(max(py, y + r), y + h - r)
            return (px - cx) ** 2 + (py - cy) ** 2 <= r * r
        self.shape(inside, (x, y, x + w, y + h), color)

    def ellipse(self, cx, cy, rx, ry, color):
        self.shape(lambda px, py: ((px - cx) / rx) ** 2 + ((py - cy) / ry) ** 2 <= 1, (cx - rx, cy - ry, cx + rx, cy + ry), color)

    def ring(self, cx, cy, r0, r1, color):
        self.shape(lambda px, py: r0 * r0 <= (px - cx) ** 2 + (py - cy) ** 2 <= r1 * r1, (cx - r1, cy - r1, cx + r1, cy + r1), color)

    def line(self, x0, y0, x1, y1, width, color):
        dx, dy = x1 - x0, y1 - y0
        n = math.hypot(dx, dy) or 1
        ox, oy = -dy / n * width / 2, dx / n * width / 2
        self.poly([(x0 + ox, y0 + oy), (x1 + ox, y1 + oy), (x1 - ox, y1 - oy), (x0 - ox, y0 - oy)], color)

    def paste(self, other, ox, oy):
        for y in range(other.h):
            for x in range(other.w):
                p = other.px[y * other.w + x]
                if p[3] > 0:
                    self._blend(ox + x, oy + y, (p[0], p[1], p[2], 255), p[3])

    def save(self, path):
        rows = bytearray()
        for y in range(self.h):
            rows.append(0)
            for x in range(self.w):
                r, g, b, a = self.px[y * self.w + x]
                rows.extend((int(round(r)), int(round(g)), int(round(b)), int(round(a * 255))))

        def chunk(tag, data):
            return struct.pack(">I", len(data)) + tag + data + struct.pack(">I", zlib.crc32(tag + data) & 0xFFFFFFFF)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)) \
            + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
        with open(path, "wb") as f:
            f.write(data)


def hexc(s, a=255):
    s = s.lstrip("#")
    return (int(s[0:2], 16), int(s[2:4], 16), int(s[4:6], 16), a)


INK = hexc("#1b1430")          # outlines: the lobby's night violet
STONE, STONE_D, STONE_L = hexc("#9a96a8"), hexc("#6c6880"), hexc("#c9c4d8")
WOOD, WOOD_D, WOOD_L = hexc("#a0642c"), hexc("#6e3f18"), hexc("#d09050")
EMBER, EMBER_L = hexc("#e7b54a"), hexc("#fff0b8")
ROOF, ROOF_D = hexc("#b83a2e"), hexc("#7a2018")
GRASS, GRASS_D = hexc("#4f8f3c"), hexc("#356628")
SNOW = hexc("#eef4ff")


def shadow(c, cx, cy, rx, ry):
    c.ellipse(cx, cy, rx, ry, (20, 14, 40, 90))


# ---------------------------------------------------------------- town buildings (128 x 128, seen from the front)

def keep():
    c = Canvas(128, 128)
    shadow(c, 64, 116, 54, 9)
    for x in (14, 90):  # side towers
        c.rect(x - 2, 38, 28, 80, INK, 3)
        c.rect(x, 40, 24, 76, STONE, 2)
        for k in range(3):
            c.rect(x + k * 9 - 1, 30, 7, 12, INK)
            c.rect(x + k * 9, 31, 5, 10, STONE_L)
    c.rect(30, 52, 68, 66, INK, 3)
    c.rect(32, 54, 64, 62, STONE_D, 2)
    for row in range(4):
        for col in range(4):
            c.rect(34 + col * 16 + (row % 2) * 6, 58 + row * 14, 10, 2, STONE)
    c.rect(50, 84, 28, 34, INK, 12)
    c.rect(53, 87, 22, 31, WOOD_D, 10)
    c.rect(63, 87, 2, 31, WOOD)
    c.poly([(38, 22), (90, 22), (64, 4)], INK)
    c.poly([(42, 21), (86, 21), (64, 7)], ROOF)
    c.rect(40, 22, 48, 32, INK, 2)
    c.rect(42, 24, 44, 30, STONE, 2)
    c.rect(58, 30, 12, 16, INK, 6)
    c.rect(60, 32, 8, 14, EMBER)
    c.line(64, 4, 64, -2, 2, INK)
    c.poly([(65, 0), (78, 3), (65, 7)], EMBER)
    return c


def mill():
    c = Canvas(128, 128)
    shadow(c, 64, 116, 52, 9)
    for i in range(3):  # log pile
        c.ellipse(22 + i * 12, 104, 8, 8, INK)
        c.ellipse(22 + i * 12, 104, 6, 6, WOOD_L)
        c.ring(22 + i * 12, 104, 2, 3, WOOD_D)
    c.rect(34, 48, 76, 66, INK, 3)
    c.rect(36, 50, 72, 62, WOOD, 2)
    for k in range(6):
        c.rect(36, 54 + k * 10, 72, 2, WOOD_D)
    c.poly([(26, 52), (118, 52), (72, 18)], INK)
    c.poly([(31, 50), (113, 50), (72, 22)], hexc("#7b5a2a"))
    c.rect(60, 80, 22, 32, INK, 3)
    c.rect(62, 82, 18, 30, WOOD_D, 2)
    # the saw blade
    c.ellipse(100, 34, 20, 20, INK)
    c.ellipse(100, 34, 17, 17, STONE_L)
    for k in range(12):
        a = k * math.pi / 6
        c.poly([(100 + 17 * math.cos(a), 34 + 17 * math.sin(a)), (100 + 22 * math.cos(a + 0.2), 34 + 22 * math.sin(a + 0.2)),
                (100 + 17 * math.cos(a + 0.45), 34 + 17 * math.sin(a + 0.45))], INK)
    c.ellipse(100, 34, 5, 5, INK)
    return c


def quarry():
    c = Canvas(128, 128)
    shadow(c, 64, 114, 54, 10)
    c.ellipse(64, 100, 52, 18, INK)
    c.ellipse(64, 100, 49, 15, hexc("#5a4a3a"))
    for (x, y, r) in ((40, 80, 20), (78, 74, 26), (60, 96, 16), (96, 94, 14)):
        c.poly([(x - r, y + r * 0.6), (x - r * 0.6, y - r * 0.7), (x + r * 0.5, y - r), (x + r, y + r * 0.5)], INK)
        c.poly([(x - r + 3, y + r * 0.6 - 2), (x - r * 0.6 + 2, y - r * 0.7 + 2), (x + r * 0.5 - 1, y - r + 3), (x + r - 3, y + r * 0.5 - 2)], STONE)
        c.poly([(x - r * 0.6 + 2, y - r * 0.7 + 2), (x + r * 0.5 - 1, y - r + 3), (x + r * 0.1, y - r * 0.2)], STONE_L)
    # a pick leaning on the stones
    c.line(22, 40, 52, 100, 5, INK)
    c.line(22, 40, 52, 100, 3, WOOD_L)
    c.poly([(8, 44), (20, 34), (36, 36), (22, 42)], INK)
    c.poly([(10, 43), (20, 36), (32, 37), (21, 41)], STONE_L)
    return c


def barracks():
    c = Canvas(128, 128)
    shadow(c, 64, 116, 56, 9)
    c.rect(12, 56, 104, 60, INK, 3)
    c.rect(14, 58, 100, 56, STONE_D, 2)
    c.poly([(4, 60), (124, 60), (104, 28), (24, 28)], INK)
    c.poly([(9, 58), (119, 58), (101, 31), (27, 31)], ROOF)
    c.rect(27, 31, 74, 4, ROOF_D)
    for x in (24, 88):
        c.rect(x, 72, 16, 16, INK, 2)
        c.rect(x + 2, 74, 12, 12, EMBER)
    c.rect(52, 76, 24, 40, INK, 10)
    c.rect(55, 79, 18, 37, WOOD_D, 8)
    # banner with crossed swords
    c.line(64, 28, 64, 4, 3, INK)
    c.poly([(65, 4), (86, 4), (86, 22), (75, 18), (65, 22)], hexc("#3a4fb0"))
    c.line(70, 8, 82, 18, 2, STONE_L)
    c.line(82, 8, 70, 18, 2, STONE_L)
    return c


def wall():
    c = Canvas(128, 128)
    shadow(c, 64, 116, 60, 8)
    c.rect(4, 60, 120, 56, INK, 3)
    c.rect(6, 62, 116, 52, STONE, 2)
    for k in range(7):
        c.rect(4 + k * 18, 48, 12, 16, INK)
        c.rect(6 + k * 18, 50, 8, 12, STONE_L)
    for row in range(3):
        for col in range(7):
            c.rect(8 + col * 17 + (row % 2) * 8, 70 + row * 14, 12, 3, STONE_D)
    c.rect(50, 84, 28, 32, INK, 12)
    c.rect(53, 87, 22, 29, WOOD_D, 10)
    return c


def lot():
    c = Canvas(128, 128)
    c.poly([(64, 70), (120, 96), (64, 122), (8, 96)], INK)
    c.poly([(64, 74), (114, 96), (64, 118), (14, 96)], hexc("#8a6a40"))
    for (x, y) in ((64, 74), (114, 96), (64, 118), (14, 96)):
        c.rect(x - 3, y - 18, 6, 20, INK, 2)
        c.rect(x - 1.5, y - 16, 3, 17, WOOD_L)
    c.line(64, 58, 114, 80, 1.5, EMBER)
    c.line(14, 80, 64, 58, 1.5, EMBER)
    # a plus sign: something can be built here
    c.ellipse(64, 96, 12, 8, (255, 240, 184, 120))
    c.rect(57, 94, 14, 4, INK)
    c.rect(62, 90, 4, 12, INK)
    return c


def scaffold():
    c = Canvas(128, 128)
    shadow(c, 64, 116, 50, 8)
    c.rect(24, 70, 80, 46, STONE_D, 2)
    for x in (20, 52, 84, 104):
        c.rect(x, 30, 5, 88, INK)
        c.rect(x + 1, 31, 3, 86, WOOD_L)
    for y in (40, 70, 100):
        c.rect(18, y, 92, 5, INK)
        c.rect(19, y + 1, 90, 3, WOOD)
    c.line(22, 40, 54, 70, 3, WOOD_D)
    c.line(86, 70, 106, 100, 3, WOOD_D)
    return c


# ---------------------------------------------------------------- map nodes (96 x 96)

def tree(c, x, y, s, snow=False):
    c.rect(x - 2 * s, y, 4 * s, 8 * s, INK)
    c.rect(x - 1 * s, y, 2 * s, 7 * s, WOOD_D)
    for k, w in enumerate((12, 9, 6)):
        top = y - 6 * s - k * 7 * s
        c.poly([(x - w * s, top + 8 * s), (x + w * s, top + 8 * s), (x, top - 4 * s)], INK)
        c.poly([(x - (w - 1.5) * s, top + 7 * s), (x + (w - 1.5) * s, top + 7 * s), (x, top - 2.5 * s)], GRASS if k % 2 else GRASS_D)


def forest():
    c = Canvas(96, 96)
    shadow(c, 48, 86, 40, 8)
    for (x, y, s) in ((26, 70, 1.0), (66, 68, 1.1), (46, 82, 1.2), (78, 84, 0.8), (18, 86, 0.7)):
        tree(c, x, y, s)
    return c


def rocks():
    c = Canvas(96, 96)
    shadow(c, 48, 84, 40, 8)
    for (x, y, r) in ((34, 66, 20), (62, 62, 24), (50, 80, 14)):
        c.poly([(x - r, y + r * 0.7), (x - r * 0.7, y - r * 0.6), (x + r * 0.3, y - r), (x + r, y - r * 0.1), (x + r * 0.8, y + r * 0.7)], INK)
        c.poly([(x - r + 3, y + r * 0.7 - 2), (x - r * 0.7 + 2, y - r * 0.6 + 2), (x + r * 0.3, y - r + 3), (x + r - 3, y - r * 0.1), (x + r * 0.8 - 2, y + r * 0.7 - 2)], STONE)
        c.poly([(x - r * 0.7 + 2, y - r * 0.6 + 2), (x + r * 0.3, y - r + 3), (x, y - r * 0.1)], STONE_L)
    return c


def camp():
    c = Canvas(96, 96)
    shadow(c, 48, 84, 42, 8)
    for (x, col) in ((26, hexc("#5a2a2a")), (70, hexc("#4a2030"))):
        c.poly([(x - 20, 80), (x + 20, 80), (x, 40)], INK)
        c.poly([(x - 17, 78), (x + 17, 78), (x, 44)], col)
        c.poly([(x - 4, 78), (x + 4, 78), (x, 62)], INK)
    # the fire in the middle
    c.ellipse(48, 84, 10, 4, INK)
    c.poly([(40, 84), (56, 84), (52, 70), (48, 60), (44, 70)], hexc("#ff5a1f"))
    c.poly([(44, 84), (52, 84), (50, 74), (48, 68), (46, 74)], hexc("#ffd23f"))
    # the raiders' skull banner
    c.line(48, 60, 48, 20, 3, INK)
    c.poly([(49, 20), (72, 22), (68, 30), (72, 38), (49, 36)], hexc("#201a1a"))
    c.ellipse(60, 28, 5, 5, hexc("#e8e0d0"))
    return c


def map_keep():
    c = Canvas(96, 96)
    k = keep()
    small = Canvas(96, 96)
    # 128 -> 96 by sampling: the keep again, smaller, for the map
    for y in range(96):
        for x in range(96):
            src = k.px[int(y * 128 / 96) * 128 + int(x * 128 / 96)]
            small.px[y * 96 + x] = list(src)
    c.paste(small, 0, 0)
    return c


# ---------------------------------------------------------------- progress bar on a lot, marker of a march

def bar(color):
    c = Canvas(64, 12)
    c.rect(0, 0, 64, 12, INK, 5)
    c.rect(2, 2, 60, 8, color, 3)
    return c


# ---------------------------------------------------------------- the Game UI package's atlas

def icon_wood(c, ox, oy):
    for i, (x, y) in enumerate(((22, 40), (44, 40), (33, 20))):
        c.ellipse(ox + x + 4, oy + y, 4, 10, INK)
        c.rect(ox + x - 12, oy + y - 10, 16, 20, INK)
        c.rect(ox + x - 11, oy + y - 8, 14, 16, WOOD)
        c.ellipse(ox + x - 12, oy + y, 8, 10, INK)
        c.ellipse(ox + x - 12, oy + y, 6, 8, WOOD_L)
        c.ring(ox + x - 12, oy + y, 2, 3, WOOD_D)


def icon_stone(c, ox, oy):
    c.poly([(ox + 4, oy + 52), (ox + 10, oy + 20), (ox + 34, oy + 8), (ox + 58, oy + 24), (ox + 60, oy + 52)], INK)
    c.poly([(ox + 8, oy + 49), (ox + 13, oy + 22), (ox + 34, oy + 12), (ox + 55, oy + 26), (ox + 56, oy + 49)], STONE)
    c.poly([(ox + 13, oy + 22), (ox + 34, oy + 12), (ox + 30, oy + 30)], STONE_L)


def icon_gold(c, ox, oy):
    for k, (x, y) in enumerate(((22, 40), (42, 40), (32, 24))):
        c.ellipse(ox + x, oy + y, 18, 14, INK)
        c.ellipse(ox + x, oy + y, 15, 11, EMBER)
        c.ellipse(ox + x - 3, oy + y - 3, 7, 4, EMBER_L)


def icon_troops(c, ox, oy):
    c.line(ox + 14, oy + 54, ox + 50, oy + 10, 6, INK)
    c.line(ox + 14, oy + 54, ox + 50, oy + 10, 3, STONE_L)
    c.line(ox + 50, oy + 54, ox + 14, oy + 10, 6, INK)
    c.line(ox + 50, oy + 54, ox + 14, oy + 10, 3, STONE_L)
    c.rect(ox + 8, oy + 40, 14, 6, INK, 2)
    c.rect(ox + 42, oy + 40, 14, 6, INK, 2)


def icon_season(c, ox, oy):
    for k in range(6):
        a = k * math.pi / 3
        c.line(ox + 32, oy + 32, ox + 32 + 26 * math.cos(a), oy + 32 + 26 * math.sin(a), 6, INK)
        c.line(ox + 32, oy + 32, ox + 32 + 24 * math.cos(a), oy + 32 + 24 * math.sin(a), 3, SNOW)
    c.ellipse(ox + 32, oy + 32, 6, 6, SNOW)


def icon_keep(c, ox, oy):
    c.rect(ox + 8, oy + 20, 48, 40, INK, 3)
    c.rect(ox + 10, oy + 22, 44, 36, STONE, 2)
    for k in range(4):
        c.rect(ox + 8 + k * 13, oy + 10, 9, 12, INK)
        c.rect(ox + 10 + k * 13, oy + 12, 5, 9, STONE_L)
    c.rect(ox + 24, oy + 38, 16, 22, INK, 7)
    c.rect(ox + 27, oy + 41, 10, 19, WOOD_D, 5)


ATLAS = {
    # name: (x, y, w, h)
    "wood": (0, 0, 64, 64),
    "stone": (64, 0, 64, 64),
    "gold": (128, 0, 64, 64),
    "troops": (192, 0, 64, 64),
    "season": (256, 0, 64, 64),
    "keep": (320, 0, 64, 64),
    "panel": (0, 64, 128, 128),
    "button": (128, 64, 160, 64),
    "button_off": (128, 128, 160, 64),
    "bar": (288, 64, 64, 16),
    "bar_fill": (288, 80, 64, 16),
}
for _i, _name in enumerate(("keep", "lumber_mill", "quarry", "barracks", "wall", "forest", "rock", "camp")):
    ATLAS["pic_" + _name] = ((_i % 5) * 96, 256 + (_i // 5) * 96, 96, 96)


def shrink(src, size):
    """A box-filtered copy of a square canvas at size x size pixels."""
    out = Canvas(size, size)
    f = src.w / size
    for y in range(size):
        for x in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            n = 0
            for sy in range(int(y * f), int((y + 1) * f)):
                for sx in range(int(x * f), int((x + 1) * f)):
                    p = src.px[sy * src.w + sx]
                    for k in range(3):
                        acc[k] += p[k] * p[3]
                    acc[3] += p[3]
                    n += 1
            a = acc[3] / n
            out.px[y * size + x] = [acc[k] / acc[3] if acc[3] else 0 for k in range(3)] + [a]
    return out


PICTURES = (("keep", keep), ("lumber_mill", mill), ("quarry", quarry), ("barracks", barracks), ("wall", wall),
            ("forest", forest), ("rock", rocks), ("camp", camp))


def atlas():
    c = Canvas(512, 512)
    for i, (name, draw) in enumerate(PICTURES):
        x, y, w, h = ATLAS["pic_" + name]
        c.paste(shrink(draw(), w), x, y)
    icon_wood(c, 0, 0)
    icon_stone(c, 64, 0)
    icon_gold(c, 128, 0)
    icon_troops(c, 192, 0)
    icon_season(c, 256, 0)
    icon_keep(c, 320, 0)
    # panel: the lobby's dark violet with a lighter rim
    c.rect(2, 66, 124, 124, hexc("#a48be0"), 18)
    c.rect(6, 70, 116, 116, hexc("#2b2145", 240), 15)
    # buttons: ember gold, and a greyed one for what cannot be afforded yet
    c.rect(130, 66, 156, 60, INK, 14)
    c.rect(132, 68, 152, 56, EMBER, 13)
    c.rect(138, 72, 140, 18, hexc("#fff0b8", 110), 9)
    c.rect(130, 130, 156, 60, INK, 14)
    c.rect(132, 132, 152, 56, hexc("#777080"), 13)
    c.rect(290, 66, 60, 12, INK, 6)
    c.rect(292, 68, 56, 8, hexc("#3a3050"), 4)
    c.rect(290, 82, 60, 12, hexc("#58d060"), 6)
    c.rect(292, 83, 56, 4, hexc("#b8ffb0", 120), 2)
    return c


# ---------------------------------------------------------------- prefabs

def sprite_prefab(name, sprite, order, billboard, scale):
    p = {"name": name, "scale": [scale, scale, 1],
         "components": [{"type": "SpriteRenderer", "props": {"sprite": {"$ref": sprite, "$type": "Sprite"}, "sortingOrder": order}}]}
    if billboard:
        p["rotation"] = [55, 0, 0]
    return p


def main():
    os.makedirs(WORLD, exist_ok=True)
    prefabs = {}
    for name, draw in (("keep", keep), ("lumber_mill", mill), ("quarry", quarry), ("barracks", barracks), ("wall", wall),
                       ("lot", lot), ("scaffold", scaffold)):
        draw().save(os.path.join(WORLD, f"b_{name}.png"))
        prefabs[f"b_{name}"] = sprite_prefab(name.capitalize(), f"world/b_{name}.png", 0, False, 1.5)
    for name, draw in (("forest", forest), ("rocks", rocks), ("camp", camp), ("home", map_keep)):
        draw().save(os.path.join(WORLD, f"n_{name}.png"))
        prefabs[f"n_{name}"] = sprite_prefab(name.capitalize(), f"world/n_{name}.png", 3, True, 2.4 if name == "home" else 1.6)
    # The map's ground: grass without a rim (a big tile must not draw a grid), a few tufts.
    g = Canvas(64, 64)
    g.rect(0, 0, 64, 64, hexc("#4f9a40"))
    for (x, y) in ((9, 13), (40, 7), (27, 33), (53, 45), (12, 52), (47, 24)):
        g.ellipse(x, y, 3, 2, hexc("#3f8032"))
    g.save(os.path.join(WORLD, "ground.png"))
    prefabs["ground"] = dict(sprite_prefab("Ground", "world/ground.png", -10, False, 1), rotation=[90, 0, 0])
    bar(hexc("#3a3050")).save(os.path.join(WORLD, "bar_bg.png"))
    bar(hexc("#58d060")).save(os.path.join(WORLD, "bar_fill.png"))
    prefabs["bar_bg"] = sprite_prefab("BarBg", "world/bar_bg.png", 8, False, 1)
    fill = sprite_prefab("BarFill", "world/bar_fill.png", 9, False, 1)
    prefabs["bar_fill"] = fill
    # The object the game's frame hook (Game/Ticker) lives on.
    prefabs["ticker"] = {"name": "GameTicker"}
    for name, p in prefabs.items():
        with open(os.path.join(WORLD, name + ".prefab"), "w") as f:
            f.write(json.dumps(p, separators=(",", ":")) + "\n")
    os.makedirs(os.path.join(UI, "game_atlas"), exist_ok=True)
    atlas().save(os.path.join(UI, "game_atlas", "Game_atlas0.png"))


if __name__ == "__main__":
    main()
