#!/usr/bin/env python3
"""Generates content/maps/world.tmj, the first world map: a walled town with a safe zone and start
positions, open land with roads, a river with bridges, a lake and forests, zombie spawn areas whose
zombies get tougher the farther they are from town, a survivor camp, NPCs (a merchant, a quest
giver, medics who revive companions and ferrymen), a pair of portals and teleport destinations. The
editor opens the result like any map made in it.

The tileset is the game's ground art, content/art/tiles.png (drawn by tools/art/make_art.py); its
frame list content/art/tiles.json gives every tile's id, name and walkability. Roads, dirt, water,
deep water and walls are written as the edge variant that joins their four neighbours.

Run from the repository root:  python3 tools/maps/make_world_map.py
The output depends on nothing but this script and content/art/tiles.json (its random numbers come
from a fixed-seed LCG)."""
import json, math, os

OUT = os.path.join("content", "maps", "world.tmj")
TILES_JSON = os.path.join("content", "art", "tiles.json")
W, H, T = 160, 120, 16

# The kinds of terrain the layout below is made of: the first tile ids of the art's tileset.
# Walkability is a tile property (see content/maps/README.md), taken from the art's frame list.
GRASS, ROAD, DIRT, SAND, WATER, DEEP, TREE, WALL, FLOOR, BRIDGE, GATE, ROCK, BUSH, RUBBLE = range(14)
FIRST_GID = 1

with open(TILES_JSON) as f:
    ART = json.load(f)
TILE_IDS = {name: frame["id"] for name, frame in ART["frames"].items()}

# Kinds drawn with edge variants: the variant's name prefix and the kinds that count as the same on
# the other side of an edge (water runs on into deep water, a road onto a bridge or into the town).
EDGES = {
    ROAD: ("road_", {ROAD, BRIDGE, FLOOR, DIRT}),
    DIRT: ("dirt_", {DIRT, ROAD, BRIDGE, FLOOR}),
    WATER: ("water_", {WATER, DEEP, BRIDGE}),
    DEEP: ("deep_water_", {DEEP, BRIDGE}),
    WALL: ("wall_", {WALL, GATE}),
}


class Lcg:
    """Small deterministic generator (the constants of a common 32-bit LCG)."""

    def __init__(self, seed):
        self.state = seed & 0xFFFFFFFF

    def next(self):
        self.state = (self.state * 1664525 + 1013904223) & 0xFFFFFFFF
        return self.state / 2 ** 32


rng = Lcg(20240611)
ground = [[GRASS] * W for _ in range(H)]
deco = [[None] * W for _ in range(H)]
collision = [[0] * W for _ in range(H)]
keep_clear = [[False] * W for _ in range(H)]   # no trees or rocks here


def fill(layer, x0, y0, x1, y1, tile):
    for y in range(max(0, y0), min(H, y1 + 1)):
        for x in range(max(0, x0), min(W, x1 + 1)):
            layer[y][x] = tile


def clear(x0, y0, x1, y1, margin=1):
    for y in range(max(0, y0 - margin), min(H, y1 + 1 + margin)):
        for x in range(max(0, x0 - margin), min(W, x1 + 1 + margin)):
            keep_clear[y][x] = True


# ---- terrain -----------------------------------------------------------------------------------

# The river runs north to south east of the town, winding a little.
def river_x(y):
    return 76 + int(round(3 * math.sin(y / 9.0)))


for y in range(H):
    cx = river_x(y)
    for x in range(cx - 3, cx + 4):
        ground[y][x] = DEEP if abs(x - cx) <= 1 else WATER
    for x in (cx - 4, cx + 4):
        ground[y][x] = SAND
    clear(cx - 4, y, cx + 4, y, 0)

# A lake in the north-east.
LAKE = (118, 28, 11, 7)
for y in range(H):
    for x in range(W):
        dx, dy = (x - LAKE[0]) / LAKE[2], (y - LAKE[1]) / LAKE[3]
        d = dx * dx + dy * dy
        if d <= 0.55:
            ground[y][x] = DEEP
        elif d <= 1.0:
            ground[y][x] = WATER
        elif d <= 1.35:
            ground[y][x] = SAND
        if d <= 1.35:
            keep_clear[y][x] = True

# Roads: east from the town's east gate over the river to the outpost, north and south from the gates.
fill(ground, 41, 59, 150, 61, ROAD)
clear(41, 59, 150, 61)
fill(ground, 24, 4, 26, 44, ROAD)
clear(24, 4, 26, 44)
fill(ground, 24, 76, 26, 115, ROAD)
clear(24, 76, 26, 115)
# A dirt track to the far south-east with its own bridge.
fill(ground, 27, 104, 150, 105, DIRT)
clear(27, 104, 150, 105)
for y in range(H):
    cx = river_x(y)
    if 59 <= y <= 61 or 104 <= y <= 105:
        for x in range(cx - 4, cx + 5):
            ground[y][x] = BRIDGE

# The walled town.
TOWN = (10, 45, 40, 75)  # x0, y0, x1, y1 in tiles, walls included
fill(ground, TOWN[0], TOWN[1], TOWN[2], TOWN[3], FLOOR)
clear(TOWN[0], TOWN[1], TOWN[2], TOWN[3], 2)
for x in range(TOWN[0], TOWN[2] + 1):
    deco[TOWN[1]][x] = WALL
    deco[TOWN[3]][x] = WALL
for y in range(TOWN[1], TOWN[3] + 1):
    deco[y][TOWN[0]] = WALL
    deco[y][TOWN[2]] = WALL
for x in range(24, 27):          # north and south gates
    deco[TOWN[1]][x] = GATE
    deco[TOWN[3]][x] = GATE
for y in range(59, 62):          # east gate
    deco[y][TOWN[2]] = GATE
# A fountain (rocks) in the square and a few houses (walls) inside.
fill(deco, 24, 58, 26, 58, ROCK)
for (hx, hy) in ((13, 48), (31, 48), (13, 67), (31, 67)):
    fill(deco, hx, hy, hx + 5, hy + 4, WALL)

# Ruins in the north-east corner, beyond the lake.
RUINS = (136, 6, 154, 20)
fill(ground, RUINS[0], RUINS[1], RUINS[2], RUINS[3], RUBBLE)
clear(RUINS[0], RUINS[1], RUINS[2], RUINS[3], 1)
for i in range(22):
    x = RUINS[0] + int(rng.next() * (RUINS[2] - RUINS[0]))
    y = RUINS[1] + int(rng.next() * (RUINS[3] - RUINS[1]))
    if not (142 <= x <= 148 and 10 <= y <= 20):  # keep the portal and the arrival point free
        deco[y][x] = WALL

# The outpost at the end of the east road.
OUTPOST = (138, 54, 150, 66)
fill(ground, OUTPOST[0], OUTPOST[1], OUTPOST[2], OUTPOST[3], DIRT)
clear(OUTPOST[0], OUTPOST[1], OUTPOST[2], OUTPOST[3], 1)

# ---- places (tile rectangles: x0, y0, x1, y1 inclusive) -----------------------------------------

SPAWNS = [
    # name, template, count, area
    ("Meadow Walkers", "ZombieWalker", 6, (50, 40, 64, 52)),
    ("North Field Walkers", "ZombieWalker", 5, (32, 14, 46, 26)),
    ("South Farm Runners", "ZombieRunner", 5, (40, 88, 56, 100)),
    ("River Bank Runners", "ZombieRunner", 6, (88, 42, 102, 54)),
    ("Lakeside Brutes", "ZombieBrute", 3, (112, 42, 126, 52)),
    ("Far East Brutes", "ZombieBrute", 4, (134, 84, 150, 98)),
]
SURVIVOR_CAMP = ("Survivor Camp", "SurvivorRifleman", 2, (92, 72, 98, 78))
for _, _, _, (x0, y0, x1, y1) in SPAWNS + [SURVIVOR_CAMP]:
    clear(x0, y0, x1, y1, 1)
PORTAL_NORTH = (23, 1, 27, 3)     # at the end of the north road
PORTAL_RUINS = (143, 11, 147, 15)  # in the middle of the ruins
clear(*PORTAL_NORTH, 2)
clear(*PORTAL_RUINS, 2)

# ---- forests -------------------------------------------------------------------------------------

CLUMPS = [(int(rng.next() * W), int(rng.next() * H), 2 + int(rng.next() * 5)) for _ in range(38)]
for y in range(H):
    for x in range(W):
        if keep_clear[y][x] or ground[y][x] != GRASS or deco[y][x] is not None:
            continue
        r = rng.next()
        in_clump = any((x - cx) ** 2 + (y - cy) ** 2 <= rad * rad for cx, cy, rad in CLUMPS)
        if (in_clump and r < 0.55) or r < 0.035:
            deco[y][x] = TREE
        elif r < 0.045:
            deco[y][x] = ROCK
        elif r < 0.07:
            deco[y][x] = BUSH

# The border: blocked on the collision layer, with trees drawn on it.
for x in range(W):
    for y in (0, H - 1):
        collision[y][x] = 1
for y in range(H):
    for x in (0, W - 1):
        collision[y][x] = 1

# ---- objects ---------------------------------------------------------------------------------------

next_id = [1]


def obj(name, cls, x, y, w=0, h=0, point=False, props=None):
    o = {"id": next_id[0], "name": name, "type": cls, "x": x * T, "y": y * T,
         "width": w * T, "height": h * T, "rotation": 0, "visible": True}
    if point:
        o["point"] = True
    if props:
        o["properties"] = props
    next_id[0] += 1
    return o


def rect(name, cls, area, props=None):
    x0, y0, x1, y1 = area
    return obj(name, cls, x0, y0, x1 - x0 + 1, y1 - y0 + 1, props=props)


def prop(name, kind, value):
    return {"name": name, "type": kind, "value": value}


places = []
places.append(rect("Town", "SafeZone", (TOWN[0] + 1, TOWN[1] + 1, TOWN[2] - 1, TOWN[3] - 1)))
places.append(rect("Outpost", "SafeZone", OUTPOST))
# One start position per player class (the class templates of content/templates/players): new
# characters of the class start there, and the dead respawn at whichever is nearest.
places.append(obj("Town Square", "StartPosition", 25.5, 61.5, point=True,
                  props=[prop("playerClass", "string", "Brawler")]))
places.append(obj("Town Square West", "StartPosition", 20.5, 61.5, point=True,
                  props=[prop("playerClass", "string", "Marksman")]))
town_gate = obj("Town Gate", "TeleportDestination", 43.5, 60.5, point=True)
outpost = obj("Outpost", "TeleportDestination", 144.5, 60.5, point=True)
north_arrival = obj("North Road", "TeleportDestination", 25.5, 7.5, point=True)
ruins_arrival = obj("Ruins", "TeleportDestination", 145.5, 18.5, point=True)
places += [town_gate, outpost, north_arrival, ruins_arrival]
places.append(rect("Scout the Lake", "QuestLocation", (104, 24, 108, 32)))
places.append(rect("Explore the Ruins", "QuestLocation", RUINS))

spawns = [rect(n, "MonsterSpawn", a, [prop("template", "string", t), prop("count", "int", c)]) for n, t, c, a in SPAWNS]
n, t, c, a = SURVIVOR_CAMP
spawns.append(rect(n, "SurvivorSpawn", a, [prop("template", "string", t), prop("count", "int", c)]))

npcs = [
    obj("Merchant", "Npc", 21.5, 56.5, point=True, props=[
        prop("template", "string", "NpcMerchant"), prop("welcome", "string", "Stock up before you head out.")]),
    obj("Quartermaster", "Npc", 29.5, 56.5, point=True, props=[
        prop("template", "string", "NpcQuestGiver"), prop("welcome", "string", "The dead walk east of the river. Help us.")]),
    obj("Ferryman", "Npc", 37.5, 62.5, point=True, props=[
        prop("template", "string", "NpcTeleporter"), prop("welcome", "string", "I can take you to the outpost."),
        prop("teleportTo", "object", outpost["id"])]),
    obj("Medic", "Npc", 14.5, 61.5, point=True, props=[
        prop("template", "string", "NpcMedic"), prop("welcome", "string", "Hurt? Let me see. I can bring your dog back too.")]),
    obj("Outpost Medic", "Npc", 142.5, 57.5, point=True, props=[
        prop("template", "string", "NpcMedic"), prop("welcome", "string", "Patched up and ready?")]),
    obj("Outpost Ferryman", "Npc", 146.5, 62.5, point=True, props=[
        prop("template", "string", "NpcTeleporter"), prop("welcome", "string", "Back to town?"),
        prop("teleportTo", "object", town_gate["id"])]),
]

portals = [
    rect("North Portal", "Portal", PORTAL_NORTH, [prop("destination", "object", ruins_arrival["id"]), prop("requiredLevel", "int", 5)]),
    rect("Ruins Portal", "Portal", PORTAL_RUINS, [prop("destination", "object", north_arrival["id"]), prop("requiredLevel", "int", 1)]),
]

# ---- output ------------------------------------------------------------------------------------------


def joined_tile(layer, x, y):
    """The tile id of the kind at (x, y): its edge variant where it has one, named by the sides
    (N, E, S, W) whose neighbour joins it; beyond the map's border counts as joined."""
    kind = layer[y][x]
    if kind not in EDGES:
        return kind
    prefix, same = EDGES[kind]
    sides = ""
    for side, (dx, dy) in (("N", (0, -1)), ("E", (1, 0)), ("S", (0, 1)), ("W", (-1, 0))):
        nx, ny = x + dx, y + dy
        if not (0 <= nx < W and 0 <= ny < H) or layer[ny][nx] in same:
            sides += side
    return TILE_IDS[prefix + (sides or "x")]


def gate_tile(x, y):
    """A gate in a wall that runs east-west lets a north-south way through."""
    if deco[y][x - 1] in (WALL, GATE) and deco[y][x + 1] in (WALL, GATE):
        return TILE_IDS["gate_NS"]
    return GATE


def gids(layer):
    rows = []
    for y, row in enumerate(layer):
        out = []
        for x, kind in enumerate(row):
            if kind is None:
                out.append(0)
            elif kind == GATE:
                out.append(FIRST_GID + gate_tile(x, y))
            else:
                out.append(FIRST_GID + joined_tile(layer, x, y))
        rows.append(out)
    return rows


def tile_layer(lid, name, rows, visible=True):
    return {"id": lid, "name": name, "type": "tilelayer", "x": 0, "y": 0, "width": W, "height": H,
            "opacity": 1, "visible": visible, "data": f"@DATA{lid}@"}, rows


layers = []
data = {}
for lid, name, rows, visible in ((1, "ground", gids(ground), True), (2, "decoration", gids(deco), True),
                                 (3, "collision", [[FIRST_GID + WALL if c else 0 for c in row] for row in collision], False)):
    layer, d = tile_layer(lid, name, rows, visible)
    layers.append(layer)
    data[lid] = d


def object_layer(lid, name, objects):
    return {"id": lid, "name": name, "type": "objectgroup", "draworder": "topdown", "x": 0, "y": 0,
            "opacity": 1, "visible": True, "objects": objects}


layers.append({"id": 4, "name": "objects", "type": "group", "x": 0, "y": 0, "opacity": 1, "visible": True, "layers": [
    object_layer(5, "places", places), object_layer(6, "spawns", spawns),
    object_layer(7, "npcs", npcs), object_layer(8, "portals", portals)]})

columns = ART["columns"]
tileset = {
    "firstgid": FIRST_GID, "name": "terrain", "tilewidth": T, "tileheight": T,
    "tilecount": columns * (ART["height"] // ART["tileHeight"]), "columns": columns,
    "image": "../art/" + ART["image"], "imagewidth": ART["width"], "imageheight": ART["height"], "margin": 0, "spacing": 0,
    "tiles": [{"id": frame["id"], "type": name, "properties": [prop("walkable", "bool", frame["walkable"])]}
              for name, frame in sorted(ART["frames"].items(), key=lambda item: item[1]["id"])],
}

world = {
    "type": "map", "version": "1.10", "tiledversion": "1.10.2", "orientation": "orthogonal", "renderorder": "right-down",
    "width": W, "height": H, "tilewidth": T, "tileheight": T, "infinite": False,
    "nextlayerid": 9, "nextobjectid": next_id[0], "compressionlevel": -1,
    "properties": [prop("title", "string", "Outbreak: the first valley")],
    "tilesets": [tileset], "layers": layers,
}

text = json.dumps(world, indent=1)
for lid, rows in data.items():
    body = ",\n".join("  " + ",".join(str(g) for g in row) for row in rows)
    text = text.replace(f'"@DATA{lid}@"', "[\n" + body + "\n ]")
os.makedirs(os.path.dirname(OUT), exist_ok=True)
with open(OUT, "w", newline="\n") as f:
    f.write(text + "\n")
print(f"wrote {OUT}: {W} x {H} tiles, {next_id[0] - 1} objects")
