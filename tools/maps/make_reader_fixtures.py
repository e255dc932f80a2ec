#!/usr/bin/env python3
"""Writes the map reader's test fixtures: one small map in every encoding both file formats
offer (CSV, base64, base64 with zlib or gzip, unencoded XML tiles; finite and infinite; embedded
and external tilesets). Every file holds the same tiles, so the tests can compare them.

Run from the repository root:  python3 tools/maps/make_reader_fixtures.py
The output is deterministic (gzip without a timestamp)."""
import base64, gzip, json, os, struct, zlib

OUT = os.path.join("tests", "Outbreak.Engine.Tests", "Maps", "Fixtures")
W, H, TW, TH = 5, 4, 16, 16
H_FLIP, V_FLIP, D_FLIP = 0x80000000, 0x40000000, 0x20000000

GROUND = [
    1, 1, 2, 1, 3,
    1, 2 | H_FLIP, 2, 1 | V_FLIP, 1,
    3 | D_FLIP, 1, 1, 1, 2,
    4, 4, 4, 4, 4,
]
COLLISION = [0] * (W * H)
COLLISION[1 * W + 3] = 5

TILESET = {
    "name": "terrain", "tilewidth": TW, "tileheight": TH, "tilecount": 8, "columns": 4,
    "image": "terrain.png", "imagewidth": 64, "imageheight": 32,
    "tiles": [
        {"id": 1, "props": [("speed", "float", 1.5)]},
        {"id": 3, "type": "Water", "props": [("walkable", "bool", False)]},
        {"id": 4, "type": "Wall", "props": [("blocked", "bool", True)]},
    ],
}
MAP_PROPS = [("title", "string", "Fixture"), ("level", "int", 2)]
SPAWN_PROPS = [
    ("template", "string", "ZombieWalker"), ("count", "int", 3), ("weight", "float", 0.5),
    ("boss", "bool", True), ("tint", "color", "#ff112233"), ("script", "file", "../scripts/a.txt"),
    ("next", "object", 2),
]
OBJECTS = [
    dict(id=1, name="Spawn", type="MonsterSpawn", x=16, y=16, width=32, height=16, props=SPAWN_PROPS),
    dict(id=2, name="Home", type="StartPosition", x=40, y=56, point=True),
    dict(id=3, name="Pond", type="", x=0, y=0, width=32, height=32, ellipse=True),
    dict(id=4, name="Zone", type="SafeZone", x=10, y=10, polygon=[(0, 0), (20, 0), (10, 15)]),
    dict(id=5, name="Road", type="", x=0, y=60, polyline=[(0, 0), (80, 0)]),
]


def pack(cells, compression):
    raw = b"".join(struct.pack("<I", c) for c in cells)
    if compression == "zlib":
        raw = zlib.compress(raw, 9)
    elif compression == "gzip":
        raw = gzip.compress(raw, 9, mtime=0)
    return base64.b64encode(raw).decode()


def chunks_of(cells):
    """Splits the map into 4 x 2 chunks, as an infinite map stores it (the last column's chunks
    reach past the map's right edge and are padded with empty cells)."""
    result = []
    for cy in range(0, H, 2):
        for cx in range(0, 8, 4):
            data = []
            for y in range(cy, cy + 2):
                for x in range(cx, cx + 4):
                    data.append(cells[y * W + x] if x < W else 0)
            result.append((cx, cy, 4, 2, data))
    return result


def fmt(v):
    if isinstance(v, bool):
        return "true" if v else "false"
    return str(v)


# ---- XML ---------------------------------------------------------------------------------------

def xml_props(props, indent):
    if not props:
        return ""
    pad = " " * indent
    lines = [pad + "<properties>"]
    for name, kind, value in props:
        t = "" if kind == "string" else f' type="{kind}"'
        lines.append(f'{pad} <property name="{name}"{t} value="{fmt(value)}"/>')
    lines.append(pad + "</properties>")
    return "\n".join(lines) + "\n"


def xml_tileset_body():
    s = TILESET
    out = f' <image source="{s["image"]}" width="{s["imagewidth"]}" height="{s["imageheight"]}"/>\n'
    for t in s["tiles"]:
        cls = f' type="{t["type"]}"' if "type" in t else ""
        out += f' <tile id="{t["id"]}"{cls}>\n' + xml_props(t["props"], 2) + " </tile>\n"
    return out


def xml_tileset_attrs():
    s = TILESET
    return f'name="{s["name"]}" tilewidth="{TW}" tileheight="{TH}" tilecount="{s["tilecount"]}" columns="{s["columns"]}"'


def xml_data(cells, encoding, compression, width):
    if encoding == "xml":
        return "".join(f'    <tile gid="{c}"/>\n' if c else "    <tile/>\n" for c in cells)
    if encoding == "csv":
        rows = [",".join(str(c) for c in cells[i:i + width]) for i in range(0, len(cells), width)]
        return ",\n".join(rows) + "\n"
    return pack(cells, compression) + "\n"


def xml_layer(lid, name, cells, encoding, compression, infinite):
    enc = "" if encoding == "xml" else f' encoding="{encoding}"'
    comp = f' compression="{compression}"' if compression else ""
    out = f'  <layer id="{lid}" name="{name}" width="{W}" height="{H}">\n   <data{enc}{comp}>\n'
    if infinite:
        for cx, cy, cw, ch, data in chunks_of(cells):
            out += f'   <chunk x="{cx}" y="{cy}" width="{cw}" height="{ch}">\n' + xml_data(data, encoding, compression, cw) + "   </chunk>\n"
    else:
        out += xml_data(cells, encoding, compression, W)
    return out + "   </data>\n  </layer>\n"


def xml_object(o):
    cls = f' type="{o["type"]}"' if o["type"] else ""
    size = f' width="{o["width"]}" height="{o["height"]}"' if "width" in o else ""
    out = f'  <object id="{o["id"]}" name="{o["name"]}"{cls} x="{o["x"]}" y="{o["y"]}"{size}>\n'
    out += xml_props(o.get("props"), 3)
    if o.get("point"):
        out += "   <point/>\n"
    if o.get("ellipse"):
        out += "   <ellipse/>\n"
    for key in ("polygon", "polyline"):
        if key in o:
            pts = " ".join(f"{x},{y}" for x, y in o[key])
            out += f'   <{key} points="{pts}"/>\n'
    return out + "  </object>\n"


def write_tmx(name, encoding, compression, infinite, external):
    inf = 1 if infinite else 0
    out = '<?xml version="1.0" encoding="UTF-8"?>\n'
    out += f'<map version="1.10" tiledversion="1.10.2" orientation="orthogonal" renderorder="right-down" width="{W}" height="{H}" tilewidth="{TW}" tileheight="{TH}" infinite="{inf}" nextlayerid="6" nextobjectid="6">\n'
    out += xml_props(MAP_PROPS, 1)
    if external:
        out += ' <tileset firstgid="1" source="terrain.tsx"/>\n'
    else:
        out += f' <tileset firstgid="1" {xml_tileset_attrs()}>\n' + xml_tileset_body() + " </tileset>\n"
    out += ' <group id="1" name="terrain">\n'
    out += xml_layer(2, "ground", GROUND, encoding, compression, infinite)
    out += " </group>\n"
    out += xml_layer(3, "collision", COLLISION, encoding, compression, infinite).replace("  <", " <", 1)
    out += ' <group id="4" name="markers">\n  <objectgroup id="5" name="places">\n'
    out += "".join(" " + line + "\n" for o in OBJECTS for line in xml_object(o).rstrip("\n").split("\n"))
    out += "  </objectgroup>\n </group>\n</map>\n"
    with open(os.path.join(OUT, name), "w", newline="\n") as f:
        f.write(out)


def write_tsx():
    out = '<?xml version="1.0" encoding="UTF-8"?>\n'
    out += f'<tileset version="1.10" tiledversion="1.10.2" {xml_tileset_attrs()}>\n' + xml_tileset_body() + "</tileset>\n"
    with open(os.path.join(OUT, "terrain.tsx"), "w", newline="\n") as f:
        f.write(out)


# ---- JSON --------------------------------------------------------------------------------------

def json_props(props):
    return [{"name": n, "type": k, "value": v} for n, k, v in props or []]


def json_tileset():
    s = TILESET
    tiles = []
    for t in s["tiles"]:
        d = {"id": t["id"]}
        if "type" in t:
            d["type"] = t["type"]
        d["properties"] = json_props(t["props"])
        tiles.append(d)
    return {"columns": s["columns"], "image": s["image"], "imageheight": s["imageheight"], "imagewidth": s["imagewidth"],
            "margin": 0, "name": s["name"], "spacing": 0, "tilecount": s["tilecount"], "tileheight": TH,
            "tiles": tiles, "tilewidth": TW}


def json_layer(lid, name, cells, encoding, compression, infinite):
    d = {"id": lid, "name": name, "type": "tilelayer", "opacity": 1, "visible": True, "x": 0, "y": 0}

    def data(c):
        return c if encoding == "csv" else pack(c, compression)

    if infinite:
        d["chunks"] = [{"x": cx, "y": cy, "width": cw, "height": ch, "data": data(c)} for cx, cy, cw, ch, c in chunks_of(cells)]
        d.update({"startx": 0, "starty": 0, "width": 8, "height": H})
    else:
        d.update({"data": data(cells), "width": W, "height": H})
    if encoding != "csv":
        d["encoding"] = encoding
        if compression:
            d["compression"] = compression
    return d


def json_object(o):
    d = {"id": o["id"], "name": o["name"], "type": o["type"], "x": o["x"], "y": o["y"],
         "width": o.get("width", 0), "height": o.get("height", 0), "rotation": 0, "visible": True}
    if o.get("point"):
        d["point"] = True
    if o.get("ellipse"):
        d["ellipse"] = True
    for key in ("polygon", "polyline"):
        if key in o:
            d[key] = [{"x": x, "y": y} for x, y in o[key]]
    if o.get("props"):
        d["properties"] = json_props(o["props"])
    return d


def write_tmj(name, encoding, compression, infinite, external):
    tileset = {"firstgid": 1, "source": "terrain.tsj"} if external else dict(firstgid=1, **json_tileset())
    m = {
        "compressionlevel": -1, "height": H, "infinite": infinite,
        "layers": [
            {"id": 1, "name": "terrain", "type": "group", "opacity": 1, "visible": True, "x": 0, "y": 0,
             "layers": [json_layer(2, "ground", GROUND, encoding, compression, infinite)]},
            json_layer(3, "collision", COLLISION, encoding, compression, infinite),
            {"id": 4, "name": "markers", "type": "group", "opacity": 1, "visible": True, "x": 0, "y": 0,
             "layers": [{"id": 5, "name": "places", "type": "objectgroup", "draworder": "topdown", "opacity": 1,
                         "visible": True, "x": 0, "y": 0, "objects": [json_object(o) for o in OBJECTS]}]},
        ],
        "nextlayerid": 6, "nextobjectid": 6, "orientation": "orthogonal", "properties": json_props(MAP_PROPS),
        "renderorder": "right-down", "tiledversion": "1.10.2", "tileheight": TH, "tilesets": [tileset],
        "tilewidth": TW, "type": "map", "version": "1.10", "width": W,
    }
    with open(os.path.join(OUT, name), "w", newline="\n") as f:
        json.dump(m, f, indent=1)
        f.write("\n")


def write_tsj():
    t = dict(json_tileset(), type="tileset", version="1.10", tiledversion="1.10.2")
    with open(os.path.join(OUT, "terrain.tsj"), "w", newline="\n") as f:
        json.dump(t, f, indent=1)
        f.write("\n")


def main():
    os.makedirs(OUT, exist_ok=True)
    write_tsx()
    write_tsj()
    for enc, comp in (("csv", None), ("base64", None), ("base64", "zlib"), ("base64", "gzip"), ("xml", None)):
        tag = enc if not comp else comp
        write_tmx(f"small-{tag}.tmx", enc, comp, False, False)
        write_tmx(f"small-{tag}-infinite.tmx", enc, comp, True, False)
        if enc != "xml":
            write_tmj(f"small-{tag}.tmj", enc, comp, False, False)
            write_tmj(f"small-{tag}-infinite.tmj", enc, comp, True, False)
    write_tmx("small-external.tmx", "csv", None, False, True)
    write_tmj("small-external.tmj", "csv", None, False, True)


if __name__ == "__main__":
    main()
