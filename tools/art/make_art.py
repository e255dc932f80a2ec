#!/usr/bin/env python3
"""Draws the game's pixel art into content/art/: the palette, ground tiles, character, zombie and
NPC sheets, equipment overlays, item and skill icons, effects and UI pieces, each PNG with a JSON
frame list (see content/art/README.md).

Run from the repository root:  python3 tools/art/make_art.py
Standard library only. The output depends on nothing but this script and the item and skill names
in content/items and content/skills; its random numbers come from a fixed-seed LCG, so two runs
write the same bytes."""
import json, math, os, re, struct, zlib

OUT = os.path.join("content", "art")
T = 16  # pixels per tile and per world unit

# ---- palette -------------------------------------------------------------------------------------
# The one palette for everything. Sprites index it by name; -1 is transparent.
PALETTE = [
    ("outline", 0x14101C), ("charcoal", 0x2A2633), ("dark grey", 0x4A4654), ("grey", 0x77737F),
    ("light grey", 0xA8A4AD), ("white", 0xE8E6E3), ("dark brown", 0x3F2A1E), ("brown", 0x6B4630),
    ("tan", 0xA0714A), ("sand", 0xD8B77A), ("pale sand", 0xECD7A0), ("skin", 0xE0A982),
    ("skin shade", 0xB87A5A), ("dark green", 0x1F3D2A), ("green", 0x2F6B34), ("light green", 0x5AA043),
    ("pale green", 0x9BCF5A), ("navy", 0x16264F), ("blue", 0x2A4F96), ("light blue", 0x4F86C9),
    ("pale blue", 0x9ED0E6), ("dark red", 0x5C1A1E), ("red", 0xB2312C), ("orange", 0xE07B2E),
    ("yellow", 0xF2CF4A), ("purple", 0x5A3A78), ("rot green", 0x7D9A6A), ("dark rot", 0x4D6446),
    ("pale rot", 0xB5BF9B), ("brick", 0x8A3F2A), ("olive", 0x6F6A2C), ("pink", 0xD66A9A),
]
C = {name: i for i, (name, _) in enumerate(PALETTE)}
CLEAR = -1
OUTLINE = C["outline"]


class Lcg:
    """Small deterministic generator (the constants of a common 32-bit LCG)."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self):
        self.state = (self.state * 1664525 + 1013904223) & 0xFFFFFFFF
        return self.state / 2 ** 32

    def int(self, n):
        return int(self.next() * n)


# ---- images ----------------------------------------------------------------------------------------


class Image:
    """A grid of palette indices (CLEAR where transparent) with the few drawing operations we need."""

    def __init__(self, w, h):
        self.w, self.h = w, h
        self.px = [[CLEAR] * w for _ in range(h)]

    def get(self, x, y):
        return self.px[y][x] if 0 <= x < self.w and 0 <= y < self.h else CLEAR

    def set(self, x, y, c):
        if 0 <= x < self.w and 0 <= y < self.h and c is not None:
            self.px[y][x] = c

    def rect(self, x, y, w, h, c):
        for yy in range(y, y + h):
            for xx in range(x, x + w):
                self.set(xx, yy, c)

    def frame(self, x, y, w, h, c):
        self.rect(x, y, w, 1, c)
        self.rect(x, y + h - 1, w, 1, c)
        self.rect(x, y, 1, h, c)
        self.rect(x + w - 1, y, 1, h, c)

    def line(self, x0, y0, x1, y1, c, size=1):
        steps = max(abs(x1 - x0), abs(y1 - y0), 1)
        for i in range(steps + 1):
            x = round(x0 + (x1 - x0) * i / steps)
            y = round(y0 + (y1 - y0) * i / steps)
            self.rect(x, y, size, size, c)

    def disc(self, cx, cy, r, c, ry=None):
        ry = r if ry is None else ry
        for y in range(int(cy - ry) - 1, int(cy + ry) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                if ((x - cx) / r) ** 2 + ((y - cy) / ry) ** 2 <= 1.0:
                    self.set(x, y, c)

    def ring(self, cx, cy, r, c, width=1.0):
        for y in range(int(cy - r) - 1, int(cy + r) + 2):
            for x in range(int(cx - r) - 1, int(cx + r) + 2):
                d = math.hypot(x - cx, y - cy)
                if r - width < d <= r:
                    self.set(x, y, c)

    def pattern(self, x, y, rows, legend):
        """Draws rows of characters; each character maps to a colour name in legend ('.' is skipped)."""
        for dy, row in enumerate(rows):
            for dx, ch in enumerate(row):
                if ch != "." and ch != " ":
                    self.set(x + dx, y + dy, C[legend[ch]])

    def blit(self, src, x, y, mirror=False):
        for sy in range(src.h):
            for sx in range(src.w):
                c = src.px[sy][src.w - 1 - sx if mirror else sx]
                if c != CLEAR:
                    self.set(x + sx, y + sy, c)

    def mirrored(self):
        out = Image(self.w, self.h)
        out.blit(self, 0, 0, mirror=True)
        return out

    def outline(self, c=OUTLINE, mask=None):
        """Rings every drawn pixel with c where the image (and mask, if given) is transparent."""
        edge = []
        for y in range(self.h):
            for x in range(self.w):
                if self.px[y][x] != CLEAR or (mask and mask.px[y][x] != CLEAR):
                    continue
                if any(self.get(x + dx, y + dy) not in (CLEAR, c) for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1))):
                    edge.append((x, y))
        for x, y in edge:
            self.px[y][x] = c

    def clip(self, mask):
        """Removes pixels that the mask covers (for things seen behind a body)."""
        for y in range(self.h):
            for x in range(self.w):
                if mask.px[y][x] != CLEAR:
                    self.px[y][x] = CLEAR


def png_bytes(img):
    raw = bytearray()
    for row in img.px:
        raw.append(0)
        for c in row:
            if c == CLEAR:
                raw += b"\0\0\0\0"
            else:
                v = PALETTE[c][1]
                raw += bytes(((v >> 16) & 255, (v >> 8) & 255, v & 255, 255))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", img.w, img.h, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


written = []


def save(name, img, frames=None, extra=None):
    """Writes name.png and, given frames, name.json: {"image", "width", "height", ..., "frames": {...}}."""
    path = os.path.join(OUT, name + ".png")
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(png_bytes(img))
    written.append(path)
    if frames is not None:
        doc = {"image": os.path.basename(path), "width": img.w, "height": img.h}
        doc.update(extra or {})
        doc["frames"] = frames
        save_json(name + ".json", doc)


def save_json(name, doc):
    path = os.path.join(OUT, name)
    with open(path, "w", newline="\n") as f:
        f.write(json.dumps(doc, indent=1) + "\n")
    written.append(path)


def rect_of(x, y, w, h, **more):
    d = {"x": x, "y": y, "w": w, "h": h}
    d.update(more)
    return d


class Sheet:
    """Packs equal-sized cells left to right, wrapping after a fixed number of columns."""

    def __init__(self, cell_w, cell_h, columns, count):
        self.cw, self.ch, self.cols = cell_w, cell_h, columns
        self.img = Image(cell_w * columns, cell_h * ((count + columns - 1) // columns))
        self.frames = {}
        self.n = 0

    def add(self, name, cell, **more):
        x, y = (self.n % self.cols) * self.cw, (self.n // self.cols) * self.ch
        self.img.blit(cell, x, y)
        self.frames[name] = rect_of(x, y, cell.w, cell.h, **more)
        self.n += 1


def slug(name):
    name = re.sub(r"([a-z])([A-Z])", r"\1 \2", name)
    return re.sub(r"[^a-z0-9]+", "_", name.lower()).strip("_")


# ---- palette file ----------------------------------------------------------------------------------


def make_palette():
    img = Image(8 * 8, 4 * 8)
    for i in range(len(PALETTE)):
        img.rect((i % 8) * 8, (i // 8) * 8, 8, 8, i)
    save("palette", img)
    save_json("palette.json", {"image": "palette.png", "swatch": 8, "columns": 8, "colours": [
        {"index": i, "name": n, "hex": "#%06X" % v} for i, (n, v) in enumerate(PALETTE)]})


# ---- tiles -----------------------------------------------------------------------------------------
# Surfaces are noisy fills; edge variants of a surface draw a ragged band of the neighbouring
# surface on every side that does not join. Sides are N, E, S, W; a tile "road_NE" joins road to its
# north and east. The first fourteen tiles are the world map's tile kinds, in its tile id order.

SIDES = (("N", 0, -1), ("E", 1, 0), ("S", 0, 1), ("W", -1, 0))


def speckle(img, rng, colours, density):
    for y in range(img.h):
        for x in range(img.w):
            if rng.next() < density:
                img.set(x, y, C[colours[rng.int(len(colours))]])


def dashes(img, rng, colour, count, length=3):
    for _ in range(count):
        x, y = rng.int(img.w - length), rng.int(img.h)
        img.rect(x, y, length, 1, C[colour])


SURFACES = {
    # name: (base colour, speckle colours, density, extra drawing)
    "grass": ("light green", ("green", "pale green", "green"), 0.22, None),
    "road": ("light grey", ("grey", "white", "grey"), 0.25, None),
    "dirt": ("tan", ("brown", "sand", "brown"), 0.22, None),
    "sand": ("sand", ("pale sand", "tan"), 0.18, None),
    "water": ("light blue", ("blue",), 0.04, lambda img, rng: dashes(img, rng, "pale blue", 4)),
    "deep water": ("blue", ("navy",), 0.12, lambda img, rng: dashes(img, rng, "light blue", 2)),
    "asphalt": ("dark grey", ("charcoal", "grey"), 0.16, None),
}


def surface(name, seed):
    base, spots, density, extra = SURFACES[name]
    rng = Lcg(seed)
    img = Image(T, T)
    img.rect(0, 0, T, T, C[base])
    speckle(img, rng, spots, density)
    if extra:
        extra(img, rng)
    if name == "grass":
        for _ in range(3):  # tufts
            x, y = 1 + rng.int(13), 2 + rng.int(12)
            img.pattern(x, y, ["g.g", ".g."], {"g": "green"})
    return img


def town_floor():
    img = Image(T, T)
    img.rect(0, 0, T, T, C["light grey"])
    rng = Lcg(31)
    speckle(img, rng, ("white", "grey"), 0.08)
    for y in (7, 15):
        img.rect(0, y, T, 1, C["grey"])
    for x, y0 in ((7, 0), (15, 0), (3, 8), (11, 8)):
        img.rect(x, y0, 1, 7, C["grey"])
    return img


def edged(name, joins, border, edge_colour, seed):
    """The surface with a band of the border surface on every side not in joins."""
    img = surface(name, seed)
    outer = surface(border, seed + 1)
    rng = Lcg(seed * 7 + len(joins))
    inside = [[True] * T for _ in range(T)]
    widths = {s: [3 + rng.int(2) for _ in range(T)] for s, _, _ in SIDES}
    for y in range(T):
        for x in range(T):
            d = {"N": y, "S": T - 1 - y, "W": x, "E": T - 1 - x}
            along = {"N": x, "S": x, "W": y, "E": y}
            for s in "NESW":
                if s not in joins and d[s] < widths[s][along[s]]:
                    inside[y][x] = False
            for a, b in (("N", "W"), ("N", "E"), ("S", "W"), ("S", "E")):  # round outer corners
                if a not in joins and b not in joins and d[a] + d[b] < 7:
                    inside[y][x] = False
    for y in range(T):
        for x in range(T):
            if not inside[y][x]:
                img.px[y][x] = outer.px[y][x]
            elif any(0 <= x + dx < T and 0 <= y + dy < T and not inside[y + dy][x + dx] for _, dx, dy in SIDES):
                img.px[y][x] = C[edge_colour]
    return img


def stone_wall(joins):
    """A wall seen from above: a light stone top, a darker brick face on its open south side."""
    img = Image(T, T)
    shape = Image(T, T)
    shape.rect(3, 2, 10, 11, 1)
    arms = {"N": (3, 0, 10, 3), "S": (3, 12, 10, 4), "W": (0, 2, 4, 11), "E": (12, 2, 4, 11)}
    for s in joins:
        shape.rect(*arms[s], 1)
    for y in range(T):
        for x in range(T):
            if shape.px[y][x] == CLEAR:
                continue
            face = all(shape.get(x, y + k) == CLEAR for k in (4,)) and not (y + 4 >= T and "S" in joins)
            if face:
                mortar = (y % 2 == 1) or ((x + (y // 2) * 2) % 5 == 0)
                img.set(x, y, C["dark grey"] if mortar else C["grey"])
            else:
                img.set(x, y, C["white"] if (x * 3 + y * 5) % 11 == 0 else C["light grey"])
    img.outline()
    # A joined side runs on into the next tile: no outline across it.
    for s, dx, dy in SIDES:
        if s in joins:
            xs = range(3, 13) if dx == 0 else [0 if dx < 0 else T - 1]
            ys = range(2, 13) if dy == 0 else [0 if dy < 0 else T - 1]
            for y in ys:
                for x in xs:
                    if img.px[y][x] == OUTLINE:
                        img.px[y][x] = C["light grey"]
    return img


def gate(vertical=False):
    img = stone_wall("NS" if vertical else "EW")
    if vertical:
        img.rect(3, 3, 10, 10, CLEAR)
        img.rect(4, 3, 8, 10, C["brown"])
        for y in range(3, 13, 3):
            img.rect(4, y, 8, 1, C["dark brown"])
        img.rect(4, 7, 8, 1, C["dark grey"])
    else:
        img.rect(3, 2, 10, 11, CLEAR)
        img.rect(3, 3, 10, 9, C["brown"])
        for x in range(3, 13, 3):
            img.rect(x, 3, 1, 9, C["dark brown"])
        img.rect(3, 6, 10, 1, C["dark grey"])
        img.rect(3, 9, 10, 1, C["dark grey"])
    img.rect(7 if not vertical else 4, 7 if vertical else 3, 1 if not vertical else 8, 9 if not vertical else 1, C["dark brown"])
    return img


def tree():
    img = Image(T, T)
    img.rect(7, 10, 2, 5, C["brown"])
    img.disc(7.5, 6.5, 6.5, C["dark green"], 5.8)
    img.disc(7.0, 5.8, 5.2, C["green"], 4.6)
    img.disc(5.5, 4.5, 2.2, C["light green"], 1.8)
    img.set(9, 3, C["light green"])
    img.set(4, 8, C["dark green"])
    img.set(10, 8, C["dark green"])
    img.outline()
    return img


def rock():
    img = Image(T, T)
    img.disc(7.5, 9, 6.2, C["dark grey"], 5)
    img.disc(7, 8.2, 5.5, C["grey"], 4.3)
    img.disc(5.5, 6.8, 2.3, C["light grey"], 1.6)
    img.line(9, 7, 11, 10, C["dark grey"])
    img.outline()
    return img


def bush():
    img = Image(T, T)
    for cx, cy, r in ((5, 9, 4), (10, 9, 4), (7.5, 6.5, 4)):
        img.disc(cx, cy, r, C["green"])
    for cx, cy in ((5, 7), (9, 5), (11, 8)):
        img.rect(cx, cy, 2, 1, C["light green"])
    for x, y in ((4, 10), (8, 9), (11, 11)):
        img.set(x, y, C["red"])
    img.outline()
    return img


def rubble():
    img = surface("dirt", 41)
    rng = Lcg(43)
    for _ in range(7):
        x, y = rng.int(13), rng.int(13)
        c = ("grey", "light grey", "brick", "dark grey")[rng.int(4)]
        img.rect(x, y, 2 + rng.int(2), 2, C[c])
        img.set(x, y + 2, C["outline"])
    return img


def bridge(vertical=False):
    img = Image(T, T)
    img.rect(0, 0, T, T, C["tan"])
    for i in range(0, T, 3):  # planks across the way
        if vertical:
            img.rect(0, i, T, 1, C["brown"])
        else:
            img.rect(i, 0, 1, T, C["brown"])
    for a in (0, 14):  # rails
        if vertical:
            img.rect(a, 0, 2, T, C["dark brown"])
        else:
            img.rect(0, a, T, 2, C["dark brown"])
    return img


def roof(part):
    """One of nine roof pieces (nw, n, ne, w, c, e, sw, s, se): red tiles with a dark trim outside."""
    img = Image(T, T)
    img.rect(0, 0, T, T, C["brick"])
    for y in range(1, T, 4):
        img.rect(0, y + 2, T, 1, C["dark red"])
        for x in range((y // 4) % 2 * 2, T, 4):
            img.set(x, y, C["red"])
    if "n" in part:
        img.rect(0, 0, T, 2, C["outline"])
    if "s" in part:
        img.rect(0, T - 3, T, 3, C["dark red"])
        img.rect(0, T - 1, T, 1, C["outline"])
    if part.endswith("w") or part == "w":
        img.rect(0, 0, 2, T, C["outline"])
    if part.endswith("e") or part == "e":
        img.rect(T - 2, 0, 2, T, C["outline"])
    return img


def house_wall(kind):
    """The front of a building: brick, with a window or a door."""
    img = Image(T, T)
    img.rect(0, 0, T, T, C["brick"])
    for y in range(0, T, 4):
        img.rect(0, y + 3, T, 1, C["dark red"])
        for x in range((y // 4) % 2 * 4, T, 8):
            img.rect(x, y, 1, 3, C["dark red"])
    img.rect(0, T - 2, T, 2, C["dark grey"])
    if kind == "window":
        img.rect(3, 3, 10, 8, C["outline"])
        img.rect(4, 4, 8, 6, C["light blue"])
        img.rect(4, 4, 3, 2, C["pale blue"])
        img.rect(7, 4, 1, 6, C["light grey"])
        img.rect(2, 11, 12, 1, C["light grey"])
    elif kind == "door":
        img.rect(4, 3, 8, 13, C["outline"])
        img.rect(5, 4, 6, 12, C["brown"])
        img.rect(7, 4, 1, 12, C["dark brown"])
        img.set(9, 10, C["yellow"])
    return img


def asphalt_marking(kind):
    img = surface("asphalt", 51)
    if kind == "line_h":
        img.rect(2, 7, 5, 2, C["yellow"])
        img.rect(10, 7, 5, 2, C["yellow"])
    elif kind == "line_v":
        img.rect(7, 2, 2, 5, C["yellow"])
        img.rect(7, 10, 2, 5, C["yellow"])
    elif kind == "crossing":
        for x in range(1, T, 4):
            img.rect(x, 1, 2, 14, C["white"])
    return img


def masks():
    """Every subset of N, E, S, W, as the letters it joins (in that order)."""
    return ["".join(s for i, (s, _, _) in enumerate(SIDES) if m >> i & 1) for m in range(16)]


def make_tiles():
    # (name, image, walkable, layer)
    base = [
        ("grass", surface("grass", 11), True, "ground"),
        ("road", surface("road", 12), True, "ground"),
        ("dirt", surface("dirt", 13), True, "ground"),
        ("sand", surface("sand", 14), True, "ground"),
        ("water", surface("water", 15), False, "ground"),
        ("deep water", surface("deep water", 16), False, "ground"),
        ("tree", tree(), False, "decoration"),
        ("wall", stone_wall("EW"), False, "decoration"),
        ("town floor", town_floor(), True, "ground"),
        ("bridge", bridge(), True, "ground"),
        ("gate", gate(), True, "decoration"),
        ("rock", rock(), False, "decoration"),
        ("bush", bush(), True, "decoration"),
        ("rubble", rubble(), True, "ground"),
        ("asphalt", surface("asphalt", 17), True, "ground"),
        ("building wall", house_wall("plain"), False, "ground"),
    ]
    extra = [("bridge_NS", bridge(True), True, "ground"), ("gate_NS", gate(True), True, "decoration"),
             ("building window", house_wall("window"), False, "ground"),
             ("building door", house_wall("door"), False, "ground")]
    extra += [("roof_" + p, roof(p), False, "ground") for p in ("nw", "n", "ne", "w", "c", "e", "sw", "s", "se")]
    extra += [("asphalt_" + k, asphalt_marking(k), True, "ground") for k in ("line_h", "line_v", "crossing")]
    # Edge variants: (surface, what lies beyond its open sides, edge colour, walkable)
    for i, (name, border, edge, walk) in enumerate((("road", "grass", "grey", True), ("dirt", "grass", "brown", True),
                                                     ("water", "sand", "pale blue", False),
                                                     ("deep water", "water", "blue", False),
                                                     ("asphalt", "road", "light grey", True))):
        for joins in masks():
            extra.append((f"{slug(name)}_{joins or 'x'}", edged(name, joins, border, edge, 100 + i * 20), walk, "ground"))
    extra += [(f"wall_{j or 'x'}", stone_wall(j), False, "decoration") for j in masks()]

    sheet = Sheet(T, T, 16, len(base) + len(extra))
    for i, (name, img, walk, layer) in enumerate(base + extra):
        more = {"id": i, "walkable": walk, "layer": layer}
        if "_" in name and name.split("_")[-1] in masks() + ["x"]:
            more["joins"] = "" if name.endswith("_x") else name.split("_")[-1]
        sheet.add(name, img, **more)
    save("tiles", sheet.img, sheet.frames, {"tileWidth": T, "tileHeight": T, "columns": 16})


# ---- characters ------------------------------------------------------------------------------------
# Every character sheet has the same grid: a row per direction (down, left, right, up) and the
# columns idle, walk0-3, attack0-2. A pose says where head, torso, legs and arms are in one frame;
# bodies and equipment overlays are both drawn from it, so overlays sit exactly on the body.
# Poses are worked out for three views (front, back, side facing right); left is right mirrored.

DIRECTIONS = (("down", "front"), ("left", "side"), ("right", "side"), ("up", "back"))
COLUMNS = [("idle", 0)] + [("walk", f) for f in range(4)] + [("attack", f) for f in range(3)]

SHADE = {
    "red": "dark red", "blue": "navy", "light blue": "blue", "green": "dark green", "olive": "dark rot",
    "dark grey": "charcoal", "grey": "dark grey", "brown": "dark brown", "tan": "brown", "skin": "skin shade",
    "rot green": "dark rot", "pale rot": "rot green", "dark rot": "dark green", "orange": "brick", "sand": "tan",
    "purple": "navy", "light grey": "grey", "white": "light grey", "pale sand": "sand", "yellow": "orange",
    "charcoal": "outline", "dark brown": "outline", "navy": "outline", "dark green": "outline",
    "dark red": "outline", "brick": "dark red", "pink": "brick", "pale green": "light green",
    "light green": "green", "pale blue": "light blue", "skin shade": "brown", "white ": "grey",
}

HUMAN = dict(fw=16, fh=24, head_w=8, head_h=7, torso_w=8, torso_h=6, leg_h=5, foot_h=2, arm_w=2, leg_w=3,
             hunch=0, lean=0, reach=False)

WALK_LIFT = ((1, 0), (0, 0), (0, 1), (0, 0))
WALK_SWING = (1, 0, -1, 0)
WALK_STRIDE = (2, 0, -2, 0)
WALK_BOB = (0, -1, 0, -1)


def shade(colour, dark):
    return SHADE.get(colour, colour) if dark else colour


def pose(P, view, anim, f):
    """Where the parts are: rectangles (x, y, w, h) and arm segments, in frame pixels."""
    fw, fh, aw, lw = P["fw"], P["fh"], P["arm_w"], P["leg_w"]
    walking, attacking = anim == "walk", anim == "attack"
    side = view == "side"
    bob = WALK_BOB[f] if walking else 0
    lean = P["lean"] + (1 if attacking and f == 1 else 0) if side else 0
    ground = fh - 2
    foot_top = ground - P["foot_h"] + 1
    torso_bot = foot_top - P["leg_h"] - 1 + bob
    torso_top = torso_bot - P["torso_h"] + 1
    head_bot = torso_top - 1 + P["hunch"]
    tw = max(4, P["torso_w"] - 2) if side else P["torso_w"]
    tx = (fw - tw) // 2 + lean
    hx = (fw - P["head_w"]) // 2 + (lean + P["hunch"] if side else 0)
    g = {"view": view, "anim": anim, "frame": f, "ground": ground, "foot_top": foot_top,
         "torso": (tx, torso_top, tw, P["torso_h"]), "head": (hx, head_bot - P["head_h"] + 1, P["head_w"], P["head_h"])}

    # Legs, far one first. Each: leg rectangle, foot rectangle, shaded?
    legs = []
    if side:
        d = WALK_STRIDE[f] if walking else (0, 1, 1)[f] if attacking else 0
        base = (fw - lw) // 2
        for off, lift, dark in ((-d, (0, 1, 0, 0)[f] if walking else 0, True), (d, (0, 0, 0, 1)[f] if walking else 0, False)):
            x = base + off
            legs.append(((x, torso_bot + 1, lw, foot_top - lift - torso_bot - 1), (x, foot_top - lift, lw + 1, P["foot_h"]), dark))
    else:
        lifts = WALK_LIFT[f] if walking else (0, 0)
        for x, lift in ((tx, lifts[0]), (tx + tw - lw, lifts[1])):
            legs.append(((x, torso_bot + 1, lw, foot_top - lift - torso_bot - 1), (x, foot_top - lift, lw, P["foot_h"]), False))
    g["legs"] = legs

    # Arms: shoulder and hand (top-left of an arm_w square), in front of the torso or behind it.
    arms = []
    rest_y = torso_bot - aw + 2
    if side:
        sx, sy = tx + tw // 2 - aw // 2, torso_top + 1
        swing = WALK_SWING[f] if walking else 0
        if P["reach"]:
            hands = {"idle": (sx + 5, sy + 1), "walk": (sx + 5, sy + 1 + (0, 1, 0, 1)[f])}
            hand = [(sx + 4, sy - 1), (sx + 7, sy + 1), (sx + 5, sy + 2)][f] if attacking else hands[anim]
            arms.append({"shoulder": (sx, sy), "hand": (hand[0] - 1, hand[1] + 1), "behind": True, "dark": True})
            arms.append({"shoulder": (sx, sy), "hand": hand, "behind": False, "dark": False, "weapon": True})
        else:
            far = (sx + 2 * swing, rest_y)
            near = [(sx - 3, sy - 3), (sx + 5, sy + 1), (sx + 3, sy + 3)][f] if attacking else (sx - 2 * swing, rest_y)
            arms.append({"shoulder": (sx, sy), "hand": far, "behind": True, "dark": True})
            arms.append({"shoulder": (sx, sy), "hand": near, "behind": False, "dark": False, "weapon": True})
    else:
        left, right = (tx - aw, torso_top + 1), (tx + tw, torso_top + 1)
        swing = WALK_SWING[f] if walking else 0
        if P["reach"]:
            y = torso_top + 3 + ((-4, 2, 0)[f] if attacking else (0, 1, 0, 1)[f] if walking else 0)
            inward = 2 if attacking and f == 1 else 1
            hand_l, hand_r = (left[0] + inward, y), (right[0] - inward, y)
            behind = view == "back"
        else:
            hand_l, hand_r = (left[0], rest_y + swing), (right[0], rest_y - swing)
            if attacking:
                hand_l = [(left[0], torso_top - 4), (tx + 1, torso_bot + 1), (left[0], torso_bot - 1)][f]
            behind = view == "back" and attacking and f == 1
        # The weapon hand is the character's right: on the viewer's left from the front.
        weapon_left = view == "front"
        arms.append({"shoulder": left, "hand": hand_l, "behind": behind and weapon_left == (not P["reach"]) or (behind and P["reach"]),
                     "dark": False, "weapon": weapon_left})
        arms.append({"shoulder": right, "hand": hand_r, "behind": behind and P["reach"], "dark": False, "weapon": not weapon_left})
        if view == "back":  # the back view mirrors the front, so the weapon arm moves to the right
            for a in arms:
                a["shoulder"] = (fw - a["shoulder"][0] - aw, a["shoulder"][1])
                a["hand"] = (fw - a["hand"][0] - aw, a["hand"][1])
            if not P["reach"]:
                arms[0]["behind"] = behind
    g["arms"] = arms
    g["weapon_arm"] = next(a for a in arms if a.get("weapon"))
    g["off_arm"] = next(a for a in arms if not a.get("weapon"))
    return g


def draw_arm(img, P, arm, sleeve, skin, short_sleeve=False):
    (x0, y0), (x1, y1), aw = arm["shoulder"], arm["hand"], P["arm_w"]
    img.line(x0, y0, x1, y1, C[shade(sleeve, arm["dark"])], aw)
    if short_sleeve:
        mx, my = (x0 + x1) // 2, (y0 + y1) // 2
        img.line(mx, my, x1, y1, C[shade(skin, arm["dark"])], aw)
    img.rect(x1, y1, aw, aw, C[shade(skin, arm["dark"])])


def draw_head(img, g, look):
    x, y, w, h = g["head"]
    skin, hair, view = look["skin"], look["hair"], g["view"]
    img.rect(x, y + 1, w, h - 2, C[skin])
    img.rect(x + 1, y, w - 2, h, C[skin])
    style = look["hair_style"]
    hc = C[hair] if hair else None
    if style in ("short", "pony", "sparse"):
        if view == "back":
            img.rect(x + 1, y, w - 2, h - 2, hc)
            img.rect(x, y + 1, w, h - 3, hc)
        elif view == "side":
            img.rect(x + 1, y, w - 2, 2, hc)
            img.rect(x, y + 1, 3, 4, hc)
        else:
            img.rect(x + 1, y, w - 2, 2, hc)
            img.rect(x, y + 1, 1, 3, hc)
            img.rect(x + w - 1, y + 1, 1, 3, hc)
        if style == "sparse":  # patches of scalp show through
            for dx in (2, 5):
                img.set(x + dx, y, C[skin])
                img.set(x + dx - 1, y + 1, C[skin])
        if style == "pony":
            if view == "back":
                img.rect(x + w // 2 - 1, y + h - 2, 2, 4, hc)
            elif view == "side":
                img.rect(x - 1, y + 3, 2, 4, hc)
    elif style in ("helmet", "hood"):
        hood = style == "hood"
        img.rect(x - (0 if hood else 1), y - (0 if hood else 1), w + (0 if hood else 2), 4, hc)
        if view == "back":
            img.rect(x, y, w, h - (0 if hood else 2), hc)
        elif view == "side":
            img.rect(x, y, 3 if not hood else 4, h - 1, hc)
        elif hood:
            img.rect(x, y, 1, h, hc)
            img.rect(x + w - 1, y, 1, h, hc)
    if look.get("headband") and view != "back":
        img.rect(x, y + 2, w, 1, C[look["headband"]])
    elif look.get("headband"):
        img.rect(x, y + 2, w, 1, C[look["headband"]])
        img.rect(x + w // 2, y + 3, 1, 2, C[look["headband"]])
    eye = C[look["eyes"]]
    ey = y + 3 + (1 if style in ("helmet", "hood") else 0)
    if view == "front":
        img.set(x + 2, ey, eye)
        img.set(x + w - 3, ey, eye)
        if look.get("mouth"):
            img.rect(x + 3, ey + 2, w - 6, 1, C[look["mouth"]])
    elif view == "side":
        img.set(x + w - 2, ey, eye)
        img.set(x + w, ey + 1, C[skin])  # nose
        if look.get("mouth"):
            img.rect(x + w - 2, ey + 2, 2, 1, C[look["mouth"]])


def draw_torso(img, g, look):
    x, y, w, h = g["torso"]
    img.rect(x, y, w, h, C[look["shirt"]])
    if g["view"] == "side":
        img.rect(x, y, 1, h, C[shade(look["shirt"], True)])
    if look.get("belt"):
        img.rect(x, y + h - 1, w, 1, C[look["belt"]])
    if look.get("apron") and g["view"] != "back":
        img.rect(x + 1, y + 1, w - 2 if g["view"] == "front" else w - 1, h + 2, C[look["apron"]])
    for dx, dy, c in look.get("stains", ()):
        if dx < w and dy < h:
            img.set(x + (dx if g["view"] != "back" else w - 1 - dx), y + dy, C[c])
    if look.get("torn"):
        for dx in range(0, w, 2):
            img.set(x + dx, y + h - 1, CLEAR)


def draw_legs(img, g, look):
    for (lx, ly, lw, lh), (fx, fy, fw_, fh_), dark in g["legs"]:
        img.rect(lx, ly, lw, lh, C[shade(look["pants"], dark)])
        img.rect(fx, fy, fw_, fh_, C[shade(look["shoes"], dark)])
        if look.get("torn") and lh > 2:
            img.set(lx + (lw - 1), ly + lh - 1, C[shade(look["skin"], dark)])


def draw_body(look, P, view, anim, f):
    """One frame of a body (no outline yet) and the pose it was drawn from."""
    g = pose(P, view, anim, f)
    img = Image(P["fw"], P["fh"])
    short = look.get("short_sleeves", False)
    for arm in g["arms"]:
        if arm["behind"]:
            draw_arm(img, P, arm, look["shirt"], look["skin"], short)
    draw_legs(img, g, look)
    draw_torso(img, g, look)
    draw_head(img, g, look)
    for arm in g["arms"]:
        if not arm["behind"]:
            draw_arm(img, P, arm, look["shirt"], look["skin"], short)
    for extra in look.get("extras", ()):
        extra(img, g, P)
    return img, g


def frames_of(P, draw):
    """Runs draw(view, anim, frame) -> Image for every cell and packs the sheet."""
    sheet = Sheet(P["fw"], P["fh"], len(COLUMNS), len(COLUMNS) * len(DIRECTIONS))
    anchor = (P["fw"] // 2, P["fh"] - 2)
    for direction, view in DIRECTIONS:
        for anim, f in COLUMNS:
            cell = draw(view, anim, f)
            if direction == "left":
                cell = cell.mirrored()
            name = f"{direction}_{anim}" + ("" if anim == "idle" else str(f))
            sheet.add(name, cell, anchorX=anchor[0], anchorY=anchor[1])
    extra = {"frameWidth": P["fw"], "frameHeight": P["fh"], "anchorX": anchor[0], "anchorY": anchor[1],
             "directions": [d for d, _ in DIRECTIONS], "columns": [a + ("" if a == "idle" else str(f)) for a, f in COLUMNS]}
    return sheet, extra


def make_character(name, look, P=HUMAN):
    def draw(view, anim, f):
        img, _ = draw_body(look, P, view, anim, f)
        img.outline()
        return img

    sheet, extra = frames_of(P, draw)
    # The template whose objects wear this sheet: the renderer's table of looks.
    extra = dict(template=name, **extra)
    save("characters/" + slug(name), sheet.img, sheet.frames, extra)


def rifle(img, g, P):
    """The survivor's rifle, held across the body."""
    hx, hy = g["weapon_arm"]["hand"]
    if g["view"] == "side":
        img.rect(hx - 3, hy, 9, 1, C["charcoal"])
        img.rect(hx - 4, hy, 2, 2, C["brown"])
    elif g["view"] == "front":
        img.line(hx, hy + 1, hx + 6, hy - 4, C["charcoal"])
    else:
        img.line(hx, hy - 2, hx - 5, hy - 6, C["charcoal"])


PLAYER_LOOKS = {
    "Brawler": dict(skin="skin", hair="dark brown", hair_style="short", headband="red", shirt="white",
                    short_sleeves=True, pants="dark grey", shoes="brown", eyes="outline", belt="dark brown"),
    "Marksman": dict(skin="skin shade", hair="sand", hair_style="pony", shirt="green", pants="olive",
                     shoes="dark brown", eyes="outline", belt="brown"),
}

# Zombies: told apart by build and colour. Walkers shamble in a torn blue shirt, runners are thin,
# pale and lean forward in an orange hoodie, brutes are broad, dark green and hunched.
ZOMBIES = {
    "ZombieWalker": (dict(skin="rot green", hair="dark brown", hair_style="sparse", shirt="light blue", pants="brown",
                          shoes="dark grey", eyes="yellow", mouth="dark red", torn=True,
                          stains=((1, 1, "dark red"), (4, 3, "dark red"), (5, 2, "blue"))),
                     dict(HUMAN, reach=True, hunch=1)),
    "ZombieRunner": (dict(skin="pale rot", hair="charcoal", hair_style="short", shirt="orange", pants="charcoal",
                          shoes="dark grey", eyes="red", mouth="dark red", stains=((2, 2, "dark red"), (3, 4, "brick"))),
                     dict(HUMAN, torso_w=6, leg_w=2, arm_w=1, head_w=7, head_h=6, leg_h=6, lean=2, reach=True, hunch=1)),
    "ZombieBrute": (dict(skin="dark rot", hair=None, hair_style="bald", shirt="grey", short_sleeves=True, pants="purple",
                         shoes="charcoal", eyes="red", mouth="outline", torn=True, belt="dark brown",
                         stains=((2, 1, "rot green"), (9, 2, "rot green"), (5, 4, "dark red"))),
                    dict(HUMAN, fw=24, head_w=8, head_h=6, torso_w=14, torso_h=8, leg_h=4, leg_w=5, arm_w=3,
                         hunch=2, reach=True)),
}

def red_cross(img, g, P):
    """The medic's red cross on the coat, on the chest and between the shoulders; a band on the
    sleeve seen from the side."""
    x, y, w, h = g["torso"]
    if g["view"] == "side":
        img.rect(x + w // 2 - 1, y + 1, 2, 1, C["red"])
        return
    cx, cy = x + w // 2, y + h // 2
    img.rect(cx - 1, cy - 2, 2, 4, C["red"])
    img.rect(cx - 2, cy - 1, 4, 2, C["red"])


OTHERS = {
    "SurvivorRifleman": dict(skin="skin", hair="dark green", hair_style="helmet", shirt="olive", pants="dark rot",
                             shoes="dark brown", eyes="outline", belt="dark brown", extras=(rifle,)),
    "NpcMerchant": dict(skin="skin", hair="grey", hair_style="short", shirt="blue", pants="brown", shoes="dark brown",
                        eyes="outline", apron="tan"),
    "NpcQuestGiver": dict(skin="skin shade", hair="white", hair_style="short", shirt="red", pants="dark grey",
                          shoes="charcoal", eyes="outline", belt="yellow"),
    "NpcMedic": dict(skin="skin", hair="dark brown", hair_style="pony", shirt="white", pants="light grey", shoes="charcoal",
                     eyes="outline", extras=(red_cross,)),
    "NpcTeleporter": dict(skin="skin", hair="purple", hair_style="hood", shirt="purple", pants="purple", shoes="charcoal",
                          eyes="pale blue", belt="yellow"),
}



# Companions on the character grid: the guard dog (a pet) walks on four legs and bites in its attack
# columns; the bicycle (a mount) turns its wheels while its rider moves and has nothing to attack with.
DOG = dict(fur="tan", shade="brown", belly="sand", collar="red", nose="outline")


def dog_frame(view, anim, f):
    img = Image(HUMAN["fw"], HUMAN["fh"])
    c = {k: C[v] for k, v in DOG.items()}
    walking, attacking = anim == "walk", anim == "attack"
    bob = (0, -1, 0, -1)[f] if walking else 0
    lunge = (0, 1, 0)[f] if attacking else 0
    if view == "side":
        # Facing right: tail, body, four legs stepping in pairs, head and snout ahead.
        steps = ((1, -1), (0, 0), (-1, 1), (0, 0))[f] if walking else (0, 0)
        for x, step, colour in ((4, steps[0], c["shade"]), (6, steps[1], c["shade"]), (9, steps[1], c["fur"]), (11, steps[0], c["fur"])):
            img.rect(x + step, 19 + bob, 1, 3 - bob, colour)
        img.rect(3, 15 + bob, 9, 4, c["fur"])
        img.rect(4, 18 + bob, 7, 1, c["belly"])
        img.line(3, 15 + bob, 1, 12 + bob + (f % 2 if walking else 0), c["fur"])
        hx = 10 + lunge
        img.rect(hx, 12 + bob, 4, 4, c["fur"])
        img.rect(hx + 4, 14 + bob, 2, 2, c["fur"])
        img.set(hx + 5, 14 + bob, c["nose"])
        img.rect(hx, 11 + bob, 2, 1, c["shade"])
        img.set(hx + 2, 13 + bob, C["outline"])
        img.rect(hx, 16 + bob, 1, 1, c["collar"])
        if attacking and f == 1:
            img.set(hx + 5, 16 + bob, C["white"])
    elif view == "front":
        lift = ((1, 0), (0, 0), (0, 1), (0, 0))[f] if walking else (0, 0)
        img.rect(4, 15 + bob, 8, 4, c["shade"])
        img.rect(5, 19 + bob - lift[0], 2, 3 - bob + lift[0] - lift[0], c["fur"])
        img.rect(9, 19 + bob - lift[1], 2, 3 - bob, c["fur"])
        img.rect(5, 10 + bob + lunge, 6, 6, c["fur"])
        img.rect(4, 9 + bob + lunge, 2, 3, c["shade"])
        img.rect(10, 9 + bob + lunge, 2, 3, c["shade"])
        img.rect(6, 14 + bob + lunge, 4, 2, c["belly"])
        img.set(6, 12 + bob + lunge, C["outline"])
        img.set(9, 12 + bob + lunge, C["outline"])
        img.rect(7, 14 + bob + lunge, 2, 1, c["nose"])
        img.rect(5, 16 + bob, 6, 1, c["collar"])
        if attacking and f == 1:
            img.rect(7, 15 + bob + lunge, 2, 1, C["white"])
    else:
        lift = ((1, 0), (0, 0), (0, 1), (0, 0))[f] if walking else (0, 0)
        img.rect(4, 13 + bob, 8, 6, c["fur"])
        img.rect(5, 19 + bob - lift[0], 2, 3 - bob, c["shade"])
        img.rect(9, 19 + bob - lift[1], 2, 3 - bob, c["shade"])
        img.rect(5, 9 + bob - lunge, 6, 4, c["shade"])
        img.rect(4, 8 + bob - lunge, 2, 3, c["shade"])
        img.rect(10, 8 + bob - lunge, 2, 3, c["shade"])
        img.rect(5, 13 + bob, 6, 1, c["collar"])
        img.line(8, 17 + bob, 8 + (f % 2 if walking else 0), 13 + bob, c["shade"])
    img.outline()
    return img


def bicycle_frame(view, anim, f):
    img = Image(HUMAN["fw"], HUMAN["fh"])
    tyre, rim, frame_c, seat = C["charcoal"], C["light grey"], C["red"], C["outline"]
    turn = f if anim == "walk" else 0
    if view == "side":
        # Facing right: two wheels with a turning spoke, the frame between them, saddle and handlebar.
        for cx in (3.5, 12.5):
            img.ring(cx, 18.5, 3, tyre, 1.2)
            dx, dy = ((1, 0), (1, 1), (0, 1), (-1, 1))[turn]
            img.line(int(cx - dx), int(18.5 - dy), int(cx + dx), int(18.5 + dy), rim)
        img.line(4, 18, 8, 18, frame_c)
        img.line(4, 18, 6, 14, frame_c)
        img.line(8, 18, 11, 14, frame_c)
        img.line(6, 14, 11, 14, frame_c)
        img.line(11, 14, 12, 18, frame_c)
        img.rect(5, 13, 3, 1, seat)
        img.rect(11, 12, 2, 1, rim)
        img.set(13, 12, seat)
    else:
        # Head-on or from behind: one upright wheel under a handlebar (front) or a saddle (back).
        img.rect(7, 16, 2, 6, tyre)
        img.set(7 + turn % 2, 18 + turn // 2, rim)
        img.rect(7, 13, 2, 3, frame_c)
        if view == "front":
            img.rect(3, 12, 10, 1, rim)
            img.rect(3, 12, 1, 2, seat)
            img.rect(12, 12, 1, 2, seat)
        else:
            img.rect(6, 12, 4, 2, seat)
            img.set(4, 17, C["red"])
            img.set(11, 17, C["red"])
    img.outline()
    return img


def make_companion(name, draw):
    sheet, extra = frames_of(HUMAN, draw)
    save("characters/" + slug(name), sheet.img, sheet.frames, dict(template=name, **extra))


# ---- equipment overlays ------------------------------------------------------------------------------
# One sheet per item look, on the character grid: draw the body, then the overlays of its equipment.
# Parts held in front of a character facing away (and a shield on the far arm) are clipped by the
# body, so they show only where they stick out. Overlays get an outline only where nothing of the
# body is, so they add no lines inside it.

PLAIN = dict(skin="skin", hair=None, hair_style="bald", shirt="white", pants="grey", shoes="grey", eyes="outline")


def sword(front, behind, g, P):
    hx, hy = g["weapon_arm"]["hand"]
    view, anim, f = g["view"], g["anim"], g["frame"]
    if view == "side":
        d = [(-1, -1), (1, 0), (1, 1)][f] if anim == "attack" else (1, -1)
    elif view == "front":
        d = [(0, -1), (0, 1), (1, 1)][f] if anim == "attack" else (0, 1)
    else:
        d = [(0, -1), (0, -1), (-1, -1)][f] if anim == "attack" else (0, 1)
    layer = behind if view == "back" and anim == "attack" and f == 1 else front
    length = 4 if view == "front" and anim == "attack" and f == 1 else 7
    bx, by = hx + (1 if d[0] >= 0 else 0), hy + (1 if d[1] >= 0 else 0)
    layer.line(bx, by, bx + d[0] * length, by + d[1] * length, C["sand"])
    layer.line(bx + d[0], by + d[1], bx + d[0] * (length - 1), by + d[1] * (length - 1), C["pale sand"])
    # Crossguard across the blade at the hand, pommel behind it.
    layer.line(bx + d[1], by - d[0], bx - d[1], by + d[0], C["dark brown"])
    layer.set(bx - d[0], by - d[1], C["dark brown"])


def bow(front, behind, g, P):
    hx, hy = g["weapon_arm"]["hand"]
    view, anim, f = g["view"], g["anim"], g["frame"]
    drawn = anim == "attack" and f == 0
    if view == "side":
        x = hx + P["arm_w"]
        for dy in range(-5, 6):
            bulge = 2 if abs(dy) < 3 else 1 if abs(dy) < 5 else 0
            front.set(x + bulge, hy + dy, C["brown"])
        pull = 3 if drawn else 0
        front.line(x, hy - 5, x - pull, hy, C["pale sand"])
        front.line(x - pull, hy, x, hy + 5, C["pale sand"])
        if drawn:
            front.rect(x - pull, hy, 7, 1, C["light grey"])
            front.set(x + 4, hy, C["white"])
    else:
        layer = behind if view == "back" and anim == "attack" else front
        x = hx + (P["arm_w"] if view == "front" else -1)
        layer.rect(x, hy - 4, 1, 9, C["brown"])
        layer.set(x + (-1 if view == "front" else 1), hy - 5, C["brown"])
        layer.set(x + (-1 if view == "front" else 1), hy + 5, C["brown"])


def cap(front, behind, g, P):
    x, y, w, h = g["head"]
    front.rect(x + 1, y - 1, w - 2, 1, C["brown"])
    front.rect(x, y, w, 2, C["brown"])
    front.rect(x + 2, y - 1, 2, 1, C["tan"])
    if g["view"] == "front":
        front.rect(x, y + 2, w, 1, C["dark brown"])
    elif g["view"] == "side":
        front.rect(x + w - 2, y + 2, 4, 1, C["dark brown"])


def jacket(front, behind, g, P):
    x, y, w, h = g["torso"]
    front.rect(x, y, w, h - 1, C["brown"])
    front.rect(x, y, w, 1, C["dark brown"])
    if g["view"] == "front":
        front.rect(x + w // 2 - 1, y + 1, 2, h - 2, CLEAR)
        front.set(x + 1, y + 3, C["tan"])
    elif g["view"] == "side":
        front.rect(x, y, 1, h - 1, C["dark brown"])
    for arm in g["arms"]:
        if not arm["behind"]:
            (x0, y0), (x1, y1) = arm["shoulder"], arm["hand"]
            front.line(x0, y0, (x0 * 2 + x1 * 3) // 5, (y0 * 2 + y1 * 3) // 5, C["brown"], P["arm_w"])


def trousers(front, behind, g, P):
    for (lx, ly, lw, lh), _, dark in g["legs"]:
        front.rect(lx, ly, lw, lh, C[shade("blue", dark)])
    x, y, w, h = g["torso"]
    front.rect(x, y + h - 1, w, 1, C["dark brown"])
    front.set(x + w // 2, y + h - 1, C["light grey"])


def riot_shield(front, behind, g, P):
    hx, hy = g["off_arm"]["hand"]
    x, y, w, h = g["torso"]
    view = g["view"]
    if view == "side":
        layer, box = front, (x + w, y - 1, 2, 10)
    elif view == "front":
        layer, box = front, (hx - 1, y - 1, 5, 9)
    else:
        layer, box = behind, (hx - 2, y - 1, 5, 9)
    layer.rect(*box, C["light grey"])
    bx, by, bw, bh = box
    if bw > 2:
        layer.rect(bx + 1, by + 1, bw - 2, bh - 2, C["pale blue"])
        layer.rect(bx + 1, by + 3, bw - 2, 1, C["light grey"])


def shoulder_pads(front, behind, g, P):
    x, y, w, h = g["torso"]
    aw = P["arm_w"]
    if g["view"] == "side":
        arm = g["weapon_arm"]
        front.rect(arm["shoulder"][0] - 1, y - 1, aw + 2, 2, C["grey"])
        front.rect(arm["shoulder"][0], y - 1, aw, 1, C["light grey"])
    else:
        for px in (x - aw - 1, x + w - 1):
            front.rect(px, y - 1, aw + 2, 2, C["grey"])
            front.rect(px + 1, y - 1, aw, 1, C["light grey"])


def gloves(front, behind, g, P):
    aw = P["arm_w"]
    for arm in g["arms"]:
        layer = behind if arm["behind"] else front
        hx, hy = arm["hand"]
        layer.rect(hx, hy, aw, aw, C[shade("tan", arm["dark"])])
        layer.set(hx, hy, C[shade("sand", arm["dark"])])


def shoes(front, behind, g, P):
    for _, (fx, fy, fw_, fh_), dark in g["legs"]:
        front.rect(fx, fy, fw_, fh_, C[shade("white", dark)])
        front.rect(fx, fy + fh_ - 1, fw_, 1, C[shade("red", dark)])


def quiver(front, behind, g, P):
    x, y, w, h = g["torso"]
    view = g["view"]
    if view == "back":
        front.line(x + w - 2, y - 2, x + 2, y + h - 1, C["brown"], 2)
        front.rect(x + w - 3, y - 3, 3, 1, C["white"])
        front.set(x + w - 2, y - 4, C["red"])
    elif view == "side":
        behind.rect(x - 2, y - 2, 2, h + 1, C["brown"])
        behind.rect(x - 2, y - 3, 3, 1, C["white"])
        behind.set(x - 1, y - 4, C["red"])
    else:
        behind.rect(x + 1, y - 3, 2, 2, C["white"])
        behind.set(x + 1, y - 4, C["red"])


# Item name -> (equipment location, overlay). Items with no overlay of their own are not worn visibly.
EQUIPMENT = {
    "Wooden Sword": ("Weapon", sword), "Wooden Bow": ("Weapon", bow), "Leather Cap": ("Head", cap),
    "Leather Jacket": ("Chest", jacket), "Work Trousers": ("Legs", trousers), "Riot Shield": ("Shield", riot_shield),
    "Shoulder Pads": ("Shoulders", shoulder_pads), "Work Gloves": ("Hands", gloves), "Running Shoes": ("Feet", shoes),
    "Arrow": ("Ammo", quiver),
}
# Draw order on the body (later on top).
LOCATION_ORDER = ["Ammo", "Legs", "Feet", "Chest", "Hands", "Shoulders", "Head", "Shield", "Weapon"]


def make_overlay(item, location, draw_part, P=HUMAN):
    def draw(view, anim, f):
        body, g = draw_body(PLAIN, P, view, anim, f)
        front, behind = Image(P["fw"], P["fh"]), Image(P["fw"], P["fh"])
        draw_part(front, behind, g, P)
        behind.clip(body)
        behind.blit(front, 0, 0)
        behind.outline(mask=body)
        return behind

    sheet, extra = frames_of(P, draw)
    extra = dict({"item": item, "location": location, "order": LOCATION_ORDER.index(location)}, **extra)
    save("equipment/" + slug(item), sheet.img, sheet.frames, extra)



# ---- icons -----------------------------------------------------------------------------------------
# A 16x16 icon per item and per skill, by name. Names are read from content/items and content/skills;
# a name with no drawing here gets a question mark and a warning, so new content is noticed.


def icon_cap(i):
    i.disc(7.5, 8, 5, C["brown"], 4); i.rect(2, 8, 12, 4, CLEAR); i.rect(2, 8, 13, 2, C["dark brown"])
    i.rect(5, 5, 2, 1, C["tan"])


def icon_jacket(i):
    i.rect(4, 3, 8, 11, C["brown"]); i.rect(1, 4, 3, 8, C["brown"]); i.rect(12, 4, 3, 8, C["brown"])
    i.rect(7, 4, 2, 10, C["white"]); i.rect(5, 3, 6, 1, C["dark brown"])


def icon_trousers(i):
    i.rect(4, 2, 8, 4, C["blue"]); i.rect(4, 6, 3, 8, C["blue"]); i.rect(9, 6, 3, 8, C["blue"])
    i.rect(4, 2, 8, 1, C["dark brown"]); i.rect(7, 6, 2, 1, C["navy"])


def icon_shield(i):
    i.rect(3, 1, 10, 14, C["light grey"]); i.rect(4, 2, 8, 12, C["pale blue"]); i.rect(4, 5, 8, 1, C["light grey"])


def icon_pads(i):
    for x in (1, 9):
        i.disc(x + 3, 8, 3, C["grey"], 3); i.rect(x + 1, 6, 3, 1, C["light grey"])


def icon_gloves(i):
    for x in (2, 9):
        i.rect(x, 5, 5, 7, C["tan"]); i.rect(x, 3, 1, 3, C["tan"]); i.rect(x + 2, 2, 1, 3, C["tan"])
        i.rect(x + 4, 3, 1, 3, C["tan"]); i.rect(x, 11, 5, 2, C["brown"])


def icon_shoes(i):
    i.rect(2, 7, 6, 6, C["white"]); i.rect(2, 10, 11, 3, C["white"]); i.rect(2, 12, 11, 1, C["red"])
    i.rect(4, 8, 3, 1, C["light grey"])


def icon_bandage(i):
    i.line(3, 12, 12, 3, C["pale sand"], 3); i.rect(6, 6, 4, 4, C["white"]); i.set(7, 7, C["red"]); i.set(8, 8, C["red"])


def icon_drink(i):
    i.rect(5, 3, 6, 11, C["yellow"]); i.rect(5, 3, 6, 1, C["light grey"]); i.rect(5, 7, 6, 3, C["green"])
    i.line(7, 7, 9, 9, C["pale green"])


def icon_first_aid(i):
    i.rect(2, 4, 12, 10, C["white"]); i.rect(6, 2, 4, 2, C["grey"]); i.rect(7, 6, 2, 6, C["red"]); i.rect(5, 8, 6, 2, C["red"])


def icon_manual(i):
    i.rect(3, 2, 10, 12, C["olive"]); i.rect(4, 3, 1, 10, C["dark rot"]); i.rect(6, 5, 5, 1, C["pale sand"])
    i.rect(6, 7, 4, 1, C["pale sand"]); i.rect(12, 3, 1, 11, C["pale sand"])


def icon_noise_maker(i):
    i.rect(3, 6, 5, 7, C["red"]); i.rect(4, 4, 3, 2, C["grey"])
    for r in (4, 7):
        i.ring(7, 8, r + 3, C["yellow"], 1); i.rect(0, 0, 9, 16, CLEAR)
    i.rect(3, 6, 5, 7, C["red"]); i.rect(4, 4, 3, 2, C["grey"])


def icon_scrap(i):
    i.rect(2, 8, 6, 5, C["grey"]); i.rect(7, 4, 6, 5, C["light grey"]); i.rect(8, 10, 5, 3, C["brick"])
    i.set(3, 9, C["white"]); i.set(9, 5, C["white"])


def icon_cloth(i):
    i.rect(2, 4, 12, 8, C["pale sand"]); i.rect(2, 11, 12, 2, C["sand"])
    for x in range(3, 14, 3):
        i.rect(x, 4, 1, 7, C["sand"])


def icon_plank(i):
    i.line(2, 12, 12, 2, C["tan"], 3); i.line(3, 12, 12, 3, C["brown"]); i.set(6, 8, C["dark brown"]); i.set(10, 4, C["dark brown"])


def icon_duct_tape(i):
    i.disc(7.5, 8, 6, C["light grey"]); i.disc(7.5, 8, 2.5, CLEAR); i.ring(7.5, 8, 4.5, C["grey"], 1)
    i.rect(10, 11, 5, 3, C["light grey"])


def icon_sword(i):
    i.line(4, 11, 12, 3, C["sand"], 2); i.line(5, 10, 12, 3, C["pale sand"]); i.line(2, 9, 6, 13, C["dark brown"])
    i.line(2, 13, 3, 12, C["brown"], 2)


def icon_bow(i):
    for y in range(2, 15):
        i.set(4 + round(5 * math.sin((y - 2) / 12 * math.pi)), y, C["brown"])
    i.rect(4, 2, 1, 13, C["pale sand"])


def icon_arrow(i):
    i.line(2, 13, 12, 3, C["tan"]); i.rect(11, 2, 3, 3, C["light grey"]); i.line(2, 11, 4, 13, C["white"])
    i.line(1, 12, 3, 14, C["red"])


def icon_fist(i, c="skin"):
    i.rect(4, 4, 8, 8, C[c]); i.rect(4, 6, 8, 1, C["skin shade"]); i.rect(4, 8, 8, 1, C["skin shade"])
    for x in (6, 8, 10):
        i.rect(x, 4, 1, 4, C["skin shade"])
    i.rect(5, 12, 6, 3, C["white"])


def icon_heavy_blow(i):
    icon_fist(i)
    for x, y in ((1, 2), (13, 2), (1, 11), (14, 9)):
        i.set(x, y, C["yellow"]); i.set(x + 1, y + 1, C["orange"])


def icon_sweep(i):
    i.ring(8, 9, 7, C["pale sand"], 2); i.rect(0, 9, 16, 7, CLEAR); icon_sword_small(i)


def icon_sword_small(i):
    i.line(5, 14, 11, 8, C["sand"]); i.line(4, 12, 7, 15, C["dark brown"])


def icon_shoot_arrow(i):
    i.line(1, 8, 13, 8, C["tan"]); i.rect(12, 7, 2, 3, C["light grey"]); i.set(14, 8, C["light grey"])
    i.rect(1, 7, 3, 1, C["white"]); i.rect(1, 9, 3, 1, C["white"])
    for y in (4, 12):
        i.rect(5, y, 4, 1, C["light blue"])


def icon_mark(i, c):
    i.disc(7.5, 7.5, 6.5, C[c]); i.rect(7, 3, 2, 6, C["white"]); i.rect(7, 10, 2, 2, C["white"])


def icon_bite(i):
    i.disc(7.5, 8, 6.5, C["dark red"], 5)
    for x in range(3, 13, 2):
        i.rect(x, 4, 1, 3, C["white"]); i.rect(x + 1, 10, 1, 3, C["white"])


def icon_lunge(i):
    for y, c in ((4, "pale rot"), (8, "rot green"), (12, "pale rot")):
        i.rect(2, y, 8, 1, C[c])
    i.rect(9, 5, 5, 6, C["rot green"]); i.rect(13, 6, 2, 4, C["dark rot"])


def icon_smash(i):
    i.rect(3, 10, 10, 4, C["grey"]); i.line(5, 10, 8, 13, C["outline"]); i.line(8, 10, 11, 13, C["outline"])
    i.rect(5, 2, 6, 6, C["dark rot"]); i.rect(5, 4, 6, 1, C["rot green"])


def icon_rifle_shot(i):
    i.rect(2, 7, 11, 2, C["charcoal"]); i.rect(1, 8, 3, 3, C["brown"]); i.rect(6, 9, 2, 2, C["charcoal"])
    i.rect(13, 6, 2, 4, C["yellow"]); i.set(15, 7, C["orange"])


def icon_cross(i, c, bg=None):
    if bg:
        i.disc(7.5, 7.5, 7, C[bg])
    i.rect(6, 3, 4, 10, C[c]); i.rect(3, 6, 10, 4, C[c])


def icon_rally(i):
    icon_cross(i, "pale green", "green")
    for x, y in ((2, 2), (13, 3), (3, 13)):
        i.set(x, y, C["white"])


def icon_up_arrow(i, c, bg):
    i.disc(7.5, 7.5, 7, C[bg]); i.rect(6, 6, 4, 7, C[c])
    for k in range(4):
        i.rect(4 + k, 6 - k, 8 - 2 * k, 1, C[c])


def icon_hold_the_line(i):
    for x in (1, 6, 11):
        i.rect(x, 4, 4, 9, C["light grey"]); i.rect(x + 1, 5, 2, 7, C["light blue"])


def icon_toughness(i):
    i.rect(3, 2, 10, 8, C["grey"]); i.disc(7.5, 9, 5, C["grey"], 5); i.rect(5, 4, 6, 6, C["light grey"])
    i.rect(7, 3, 2, 10, C["dark grey"])


def icon_focus(i):
    i.ring(7.5, 7.5, 7, C["red"], 1.5); i.ring(7.5, 7.5, 3.5, C["red"], 1.5); i.rect(7, 0, 2, 16, C["white"])
    i.rect(0, 7, 16, 2, C["white"]); i.rect(7, 7, 2, 2, C["red"])


def icon_whistle(i):
    i.rect(3, 7, 8, 4, C["light grey"]); i.rect(10, 8, 3, 2, C["grey"]); i.disc(5, 9, 1.2, C["dark grey"])
    i.line(3, 7, 1, 4, C["red"]); i.set(1, 3, C["red"])


def icon_bicycle(i):
    i.ring(4, 11, 3, C["charcoal"], 1.2); i.ring(12, 11, 3, C["charcoal"], 1.2)
    i.line(4, 11, 7, 6, C["red"]); i.line(7, 6, 11, 6, C["red"]); i.line(7, 11, 11, 6, C["red"]); i.line(11, 6, 12, 11, C["red"])
    i.line(4, 11, 7, 11, C["red"]); i.rect(6, 5, 3, 1, C["outline"]); i.rect(10, 4, 2, 1, C["light grey"])


def icon_unknown(i):
    i.rect(1, 1, 14, 14, C["dark grey"])
    i.pattern(4, 3, [".###.", "#...#", "...#.", "..#..", "..#..", ".....", "..#.."], {"#": "yellow"})


ICONS = {
    "Leather Cap": icon_cap, "Leather Jacket": icon_jacket, "Work Trousers": icon_trousers, "Riot Shield": icon_shield,
    "Shoulder Pads": icon_pads, "Work Gloves": icon_gloves, "Running Shoes": icon_shoes, "Bandage": icon_bandage,
    "Energy Drink": icon_drink, "First Aid Kit": icon_first_aid, "Field Manual": icon_manual,
    "Noise Maker": icon_noise_maker, "Scrap": icon_scrap, "Cloth": icon_cloth, "Plank": icon_plank, "Duct Tape": icon_duct_tape, "Wooden Sword": icon_sword,
    "Wooden Bow": icon_bow, "Arrow": icon_arrow,
    "Punch": icon_fist, "Heavy Blow": icon_heavy_blow, "Sweep": icon_sweep, "Shoot Arrow": icon_shoot_arrow,
    "Offender": lambda i: icon_mark(i, "orange"), "Murderer": lambda i: icon_mark(i, "dark red"), "Bite": icon_bite,
    "Lunge": icon_lunge, "Smash": icon_smash, "Rifle Shot": icon_rifle_shot,
    "Patch Up": lambda i: icon_cross(i, "white", "red"), "Rally": icon_rally,
    "Adrenaline": lambda i: icon_up_arrow(i, "yellow", "red"), "Hold The Line": icon_hold_the_line,
    "Toughness": icon_toughness, "Focus": icon_focus, "Dog Whistle": icon_whistle, "Bicycle": icon_bicycle,
}


def content_names(folder):
    """The names of the definitions in a content folder, in file and document order."""
    names = []
    for file in sorted(os.listdir(folder)):
        if file.endswith((".yaml", ".yml")):
            with open(os.path.join(folder, file), encoding="utf-8") as f:
                names += [m.group(1).strip().strip('"') for m in re.finditer(r"^name:\s*(.+)$", f.read(), re.M)]
    return names


def make_icons():
    wanted = [("item", n) for n in content_names(os.path.join("content", "items"))]
    wanted += [("skill", n) for n in content_names(os.path.join("content", "skills"))]
    sheet = Sheet(T, T, 8, len(wanted) + 1)
    for kind, name in wanted + [("none", "Unknown")]:
        img = Image(T, T)
        draw = ICONS.get(name)
        if draw is None and kind != "none":
            print(f"warning: no icon drawn for {kind} '{name}', using the unknown icon")
        (draw or icon_unknown)(img)
        img.outline()
        key = name if kind == "none" else f"{kind}:{name}"
        sheet.add(key, img, kind=kind)
    save("icons", sheet.img, sheet.frames, {"iconSize": T})


# ---- effects ---------------------------------------------------------------------------------------
# Animations, one row each, frames 16x16 named effect_N; the arrow has one frame per direction.


def arrow_frame(dx, dy):
    img = Image(T, T)
    img.line(8 - dx * 6, 8 - dy * 6, 8 + dx * 4, 8 + dy * 4, C["tan"])
    img.line(8 + dx * 4, 8 + dy * 4, 8 + dx * 6, 8 + dy * 6, C["light grey"])
    img.set(8 - dx * 6 - dy, 8 - dy * 6 + dx, C["white"])
    img.set(8 - dx * 6 + dy, 8 - dy * 6 - dx, C["white"])
    img.outline()
    return img


def heal_frame(f):
    img = Image(T, T)
    for k, (x, y) in enumerate(((3, 11), (9, 13), (12, 9))):
        yy = y - 3 * f - k
        if yy > 0:
            c = C["pale green"] if (f + k) % 2 else C["light green"]
            img.rect(x, yy - 1, 1, 3, c)
            img.rect(x - 1, yy, 3, 1, c)
    return img


def buff_frame(f):
    img = Image(T, T)
    img.disc(7.5, 12, 6 + f % 2, C["yellow"], 2 + f % 2)
    img.disc(7.5, 12, 4 + f % 2, CLEAR, 1 + f % 2)
    for x in (3, 8, 12):
        y = 10 - 2 * f - (x % 3)
        img.rect(x, y, 1, 3, C["pale sand"])
        img.set(x, y - 1, C["yellow"])
    return img


def hit_frame(f):
    img = Image(T, T)
    r = (2, 5, 6)[f]
    colour = (C["white"], C["yellow"], C["orange"])[f]
    for dx, dy in ((1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, -1), (1, -1), (-1, 1)):
        inner = 0 if f == 0 else r - 3
        img.line(8 + dx * inner, 8 + dy * inner, 8 + dx * r, 8 + dy * r, colour)
    if f == 0:
        img.rect(7, 7, 3, 3, C["white"])
    return img


def stars_frame(f):
    img = Image(T, T)
    for k in range(3):
        a = (f / 4 + k / 3) * 2 * math.pi
        x, y = round(7.5 + 5.5 * math.cos(a)), round(7 + 2.5 * math.sin(a))
        img.pattern(x - 1, y - 1, [".#.", "###", ".#."], {"#": "yellow"})
    img.outline()
    return img


def click_frame(f, colour):
    img = Image(T, T)
    r = (7, 5.5, 4, 2.5)[f]
    img.disc(7.5, 8, r, C[colour], r / 2)
    img.disc(7.5, 8, r - 1.5, CLEAR, max(0.5, r / 2 - 1))
    return img


EFFECTS = [
    ("arrow", [(n, arrow_frame(dx, dy)) for n, dx, dy in (("right", 1, 0), ("down_right", 1, 1), ("down", 0, 1),
                                                          ("down_left", -1, 1), ("left", -1, 0), ("up_left", -1, -1),
                                                          ("up", 0, -1), ("up_right", 1, -1))]),
    ("heal", [(str(f), heal_frame(f)) for f in range(4)]),
    ("buff", [(str(f), buff_frame(f)) for f in range(4)]),
    ("hit", [(str(f), hit_frame(f)) for f in range(3)]),
    ("stun", [(str(f), stars_frame(f)) for f in range(4)]),
    ("click", [(str(f), click_frame(f, "pale green")) for f in range(4)]),
    ("click_attack", [(str(f), click_frame(f, "red")) for f in range(4)]),
]


def make_effects():
    img = Image(T * 8, T * len(EFFECTS))
    frames = {}
    for row, (effect, cells) in enumerate(EFFECTS):
        for col, (n, cell) in enumerate(cells):
            img.blit(cell, col * T, row * T)
            frames[f"{effect}_{n}"] = rect_of(col * T, row * T, T, T, effect=effect)
    save("effects", img, frames, {"frameWidth": T, "frameHeight": T})


# ---- UI ----------------------------------------------------------------------------------------------
# Window frame in nine 8x8 pieces; buttons, slots and bars as whole images, with slice insets
# (left, top, right, bottom) where they stretch.


def bevel(img, x, y, w, h, face, light, dark):
    img.rect(x, y, w, h, C["outline"])
    img.rect(x + 1, y + 1, w - 2, h - 2, C[face])
    img.rect(x + 1, y + 1, w - 2, 1, C[light])
    img.rect(x + 1, y + 1, 1, h - 2, C[light])
    img.rect(x + 1, y + h - 2, w - 2, 1, C[dark])
    img.rect(x + w - 2, y + 1, 1, h - 2, C[dark])


def make_ui():
    img = Image(96, 64)
    frames = {}
    # Window: a 24x24 frame cut into nine pieces.
    win = Image(24, 24)
    bevel(win, 0, 0, 24, 24, "charcoal", "grey", "outline")
    win.rect(2, 2, 20, 20, C["charcoal"])
    win.frame(3, 3, 18, 18, C["dark grey"])
    for x, y in ((1, 1), (22, 1), (1, 22), (22, 22)):
        win.set(x, y, C["tan"])
    img.blit(win, 0, 0)
    for r, rn in enumerate(("n", "", "s")):
        for c, cn in enumerate(("w", "", "e")):
            name = "window_" + ((rn + cn) or "c")
            frames[name] = rect_of(c * 8, r * 8, 8, 8)
    frames["window"] = rect_of(0, 0, 24, 24, slice=[8, 8, 8, 8])
    # Buttons 24x12: normal, hover, pressed, disabled.
    for k, (state, face, light, dark) in enumerate((("normal", "brown", "tan", "dark brown"), ("hover", "tan", "sand", "brown"),
                                                     ("pressed", "dark brown", "outline", "brown"),
                                                     ("disabled", "dark grey", "grey", "charcoal"))):
        bevel(img, 24, k * 12, 24, 12, face, light, dark)
        frames["button_" + state] = rect_of(24, k * 12, 24, 12, slice=[3, 3, 3, 3])
    # Slots 18x18 around a 16x16 icon: normal, selected.
    for k, (state, edge) in enumerate((("normal", "grey"), ("selected", "yellow"))):
        img.rect(48 + k * 18, 0, 18, 18, C["outline"])
        img.frame(49 + k * 18, 1, 16, 16, C[edge])
        img.rect(50 + k * 18, 2, 14, 14, C["charcoal"])
        frames["slot_" + state] = rect_of(48 + k * 18, 0, 18, 18)
    # Bars: a 48x8 frame and 46x6 fills (crop the fill's width to the value).
    img.rect(48, 20, 48, 8, C["outline"])
    img.rect(49, 21, 46, 6, C["charcoal"])
    frames["bar_frame"] = rect_of(48, 20, 48, 8, slice=[2, 2, 2, 2])
    for k, (name, base, light, dark) in enumerate((("health", "red", "pink", "dark red"), ("mana", "blue", "light blue", "navy"),
                                                    ("experience", "yellow", "pale sand", "orange"))):
        y = 30 + k * 7
        img.rect(49, y, 46, 6, C[base])
        img.rect(49, y, 46, 1, C[light])
        img.rect(49, y + 5, 46, 1, C[dark])
        frames["bar_" + name] = rect_of(49, y, 46, 6)
    # Tooltip background.
    bevel(img, 0, 48, 16, 16, "navy", "blue", "outline")
    frames["tooltip"] = rect_of(0, 48, 16, 16, slice=[3, 3, 3, 3])
    save("ui", img, frames)


def main():
    make_palette()
    make_tiles()
    for name, look in PLAYER_LOOKS.items():
        make_character(name, look)
    for name, (look, P) in ZOMBIES.items():
        make_character(name, look, P)
    for name, look in OTHERS.items():
        make_character(name, look)
    make_companion("GuardDog", dog_frame)
    make_companion("BicycleMount", bicycle_frame)
    for item, (location, draw) in EQUIPMENT.items():
        make_overlay(item, location, draw)
    make_icons()
    make_effects()
    make_ui()
    print(f"wrote {len(written)} files under {OUT}")


if __name__ == "__main__":
    main()
