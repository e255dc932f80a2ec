/*
 * Turns a loaded tile map into the layout the game plays on. Read lets Walkability create the
 * layout with its grid, then goes through the placed objects once and picks by class string the
 * list each one joins. Spawn, Portal, Fields, Named and String check an object's properties, while
 * Area converts its pixel geometry to world coordinates and Position goes through Area for all
 * shapes but points. Nothing is kept between calls. Each helper that meets a bad object throws the
 * exception Fail builds, so a caller gets a completely filled layout or none.
 */
using System.Globalization;
using System.Numerics;
using Outbreak.Engine.Maps;

namespace Outbreak.Game.Maps;

/// <summary>
/// Extracts a <see cref="MapLayout"/> from a map: the walkability rule and the placed objects by class.
/// A placed object of a known class with missing or wrong properties refuses the whole map with a
/// <see cref="TiledMapException"/> that names the object, so content errors show up at load time.
/// </summary>
public static class MapLayoutReader
{
    /// <summary>
    /// Walkability has to run first because it creates the layout whose lists the loop fills. The
    /// lists keep the order of AllObjects, which matters to StartPositionFor, since it takes the
    /// first match.
    /// </summary>
    public static MapLayout Read(TiledMap map)
    {
        MapLayout layout = Walkability(map);
        foreach (TiledObject o in map.AllObjects())
        {
            // There is no default case: an object of any other class is skipped without an error,
            // and its properties are not checked.
            switch (o.type)
            {
                case MapObjectTypes.StartPosition:
                    layout.startPositions.Add(new(o.name, o.id, Position(map, o), String(map, o, MapObjectTypes.PlayerClassProperty, required: false)));
                    break;
                case MapObjectTypes.MonsterSpawn:
                    layout.monsterSpawns.Add(Spawn(map, o));
                    break;
                case MapObjectTypes.SurvivorSpawn:
                    layout.survivorSpawns.Add(Spawn(map, o));
                    break;
                case MapObjectTypes.Npc:
                    layout.npcs.Add(new(o.name, o.id, String(map, o, MapObjectTypes.TemplateProperty, required: true), Position(map, o), Fields(map, o)));
                    break;
                case MapObjectTypes.SafeZone:
                    layout.safeZones.Add(new(o.name, o.id, Area(map, o)));
                    break;
                case MapObjectTypes.Portal:
                    layout.portals.Add(Portal(map, o));
                    break;
                case MapObjectTypes.QuestLocation:
                    layout.questLocations.Add(new(Named(map, o), o.id, Area(map, o)));
                    break;
                case MapObjectTypes.TeleportDestination:
                    layout.teleportDestinations.Add(new(Named(map, o), o.id, Position(map, o)));
                    break;
            }
        }
        // Duplicates show only once the lists are complete, so this follows the loop. Just these
        // two classes must have unique names; two portals or spawns may share one.
        CheckUnique(map, layout.teleportDestinations.Select(t => t.name), MapObjectTypes.TeleportDestination);
        CheckUnique(map, layout.questLocations.Select(t => t.name), MapObjectTypes.QuestLocation);
        return layout;
    }

    // ---- walkability -------------------------------------------------------------------------------

    /// <summary>
    /// A cell is walkable when some tile layer has a tile there, the topmost tile there that has a
    /// "walkable" or "blocked" property allows walking (walkable = true, or blocked = false), and the
    /// "collision" layer has no tile there. Tiles without either property take no side. The grid
    /// covers the map, or for an infinite map the area all its tile layers cover.
    /// </summary>
    static MapLayout Walkability(TiledMap map)
    {
        List<TiledTileLayer> layers = map.TileLayers().ToList();
        int tx0 = 0, ty0 = 0, tx1 = map.width - 1, ty1 = map.height - 1;
        if (map.infinite)
        {
            // Empty layers are left out so that their position cannot stretch the bounds. If no
            // layer has a size, the bounds stay those of the map's own width and height.
            List<TiledTileLayer> used = layers.Where(l => l.width > 0 && l.height > 0).ToList();
            if (used.Count > 0)
            {
                tx0 = used.Min(l => l.x);
                ty0 = used.Min(l => l.y);
                tx1 = used.Max(l => l.x + l.width - 1);
                ty1 = used.Max(l => l.y + l.height - 1);
            }
        }
        // Both corners are inclusive, hence the + 1: tiles -16 to 15 give a width of 32.
        int width = tx1 - tx0 + 1, height = ty1 - ty0 + 1;
        // The product is taken as a long because an int could wrap and pass the check: 65536 x
        // 65536 would come out as 0.
        if ((long)width * height > TiledMapReader.MaxTilesPerLayer)
            throw new TiledMapException(map.file, $"the tile layers span {width} x {height} tiles, too many for a walkability grid");
        // Grid cell (gx, gy) is tile (tx0 + gx, ty1 - gy); its world corner is the tile's cell.
        (int cellX, int cellY) = map.TileToCell(tx0, ty1);
        // Cells start as not walkable. Rows are stored from the bottom up at gy * width + gx, the
        // index MapLayout.CreateGrid reads, so a change of order here must be made there too.
        bool[] walkable = new bool[width * height];
        TiledTileLayer? collision = layers.FirstOrDefault(l => string.Equals(l.name, MapObjectTypes.CollisionLayer, StringComparison.OrdinalIgnoreCase));
        // The collision layer is taken out because its tiles would otherwise count as ground. The
        // reversal puts the topmost layer first, so the search below can stop at the first tile
        // that takes a side.
        List<TiledTileLayer> topDown = layers.Where(l => l != collision).Reverse().ToList();
        // Caches the verdict per gid, so each kind of tile is looked up once. Null is a stored
        // result as well, which is why the lookup uses TryGetValue and not a null test.
        Dictionary<uint, bool?> verdictByGid = new();
        for (int gy = 0; gy < height; gy++)
            for (int gx = 0; gx < width; gx++)
            {
                // Tile rows count downwards and grid rows upwards: with ty1 = 9, grid row 0 is
                // tile row 9 and grid row 9 is tile row 0.
                int tx = tx0 + gx, ty = ty1 - gy;
                if (collision != null && collision.GetGid(tx, ty) != 0) continue;
                bool any = false;
                bool? verdict = null;
                foreach (TiledTileLayer layer in topDown)
                {
                    uint gid = layer.GetGid(tx, ty);
                    if (gid == 0) continue;
                    any = true;
                    if (!verdictByGid.TryGetValue(gid, out bool? v)) verdictByGid[gid] = v = TileVerdict(map.TileFor(gid));
                    if (v != null)
                    {
                        verdict = v;
                        break;
                    }
                }
                // A null verdict counts as walkable if a tile was found. Plain grass alone gives
                // true; a blocked rock above it gives false; a bridge with walkable = true above
                // that rock gives true again, as the rock is never reached.
                walkable[gy * width + gx] = any && verdict != false;
            }
        return new MapLayout(map.file, width, height, new Vector2(cellX, cellY), walkable);
    }

    /// <summary>
    /// Null means the tile takes no side and the layer below decides. When both properties are
    /// present as bools, "walkable" wins. A property of another type is passed over, not reported.
    /// </summary>
    static bool? TileVerdict(TiledTile? tile)
    {
        if (tile == null) return null;
        if (tile.properties.TryGet(MapObjectTypes.WalkableProperty, out TiledProperty w) && w.type == TiledPropertyType.Bool) return w.AsBool();
        if (tile.properties.TryGet(MapObjectTypes.BlockedProperty, out TiledProperty b) && b.type == TiledPropertyType.Bool) return !b.AsBool();
        return null;
    }

    // ---- objects -------------------------------------------------------------------------------------

    static MapSpawn Spawn(TiledMap map, TiledObject o)
    {
        // The template is mandatory, whereas a missing count means 1. A count that is present must
        // be an int of at least 1, or the map is refused.
        string template = String(map, o, MapObjectTypes.TemplateProperty, required: true);
        int count = 1;
        if (o.properties.TryGet(MapObjectTypes.CountProperty, out TiledProperty c))
        {
            if (c.type != TiledPropertyType.Int) throw Fail(map, o, $"property '{MapObjectTypes.CountProperty}' must be an int");
            count = c.AsInt();
            if (count < 1) throw Fail(map, o, $"property '{MapObjectTypes.CountProperty}' is {count}; it must be at least 1");
        }
        return new MapSpawn(o.name, o.id, template, count, Area(map, o));
    }

    /// <summary>
    /// The destination may be an object reference or a name; a name takes the first object that
    /// bears it, whatever its class. The portal stores the target's name, so a referenced object
    /// without one is refused. The position is resolved here too, so a target with unusable
    /// geometry fails the load, with the error naming the target and not the portal.
    /// </summary>
    static MapPortal Portal(TiledMap map, TiledObject o)
    {
        if (!o.properties.TryGet(MapObjectTypes.DestinationProperty, out TiledProperty d))
            throw Fail(map, o, $"lacks the property '{MapObjectTypes.DestinationProperty}' (the destination object)");
        TiledObject target = d.type == TiledPropertyType.Object
            ? map.FindObject(d.AsInt()) ?? throw Fail(map, o, $"property '{d.name}' refers to object {d.value}, which does not exist")
            : map.AllObjects().FirstOrDefault(x => x.name == d.value && x.name.Length > 0)
              ?? throw Fail(map, o, $"property '{d.name}' names '{d.value}', but no object has that name");
        if (target.name.Length == 0) throw Fail(map, o, $"its destination, object {target.id}, has no name");
        int level = 1;
        if (o.properties.TryGet(MapObjectTypes.RequiredLevelProperty, out TiledProperty l))
        {
            if (l.type != TiledPropertyType.Int) throw Fail(map, o, $"property '{MapObjectTypes.RequiredLevelProperty}' must be an int");
            level = l.AsInt();
        }
        return new MapPortal(o.name, o.id, Area(map, o), target.name, Position(map, target), level);
    }

    /// <summary>
    /// Flattens the properties to strings, leaving out the template because MapNpc holds it
    /// separately. Object references become the target's name, and a reference with id 0, which
    /// points at no object, becomes an empty string. Keys are case-sensitive.
    /// </summary>
    static Dictionary<string, string> Fields(TiledMap map, TiledObject o)
    {
        Dictionary<string, string> fields = new(StringComparer.Ordinal);
        foreach (TiledProperty p in o.properties.all)
        {
            if (p.name == MapObjectTypes.TemplateProperty) continue;
            if (p.type == TiledPropertyType.Object)
            {
                int id = p.AsInt();
                if (id == 0)
                {
                    fields[p.name] = "";
                    continue;
                }
                TiledObject target = map.FindObject(id) ?? throw Fail(map, o, $"property '{p.name}' refers to object {id}, which does not exist");
                if (target.name.Length == 0) throw Fail(map, o, $"property '{p.name}' refers to object {id}, which has no name");
                fields[p.name] = target.name;
            }
            else fields[p.name] = p.value;
        }
        return fields;
    }

    static string Named(TiledMap map, TiledObject o) =>
        o.name.Length > 0 ? o.name : throw Fail(map, o, "needs a name");

    /// <summary>
    /// An absent optional property gives "", which for a start position means it has no class. A
    /// wrong type is refused even when the property is optional; an empty value only when it is
    /// required.
    /// </summary>
    static string String(TiledMap map, TiledObject o, string property, bool required)
    {
        if (!o.properties.TryGet(property, out TiledProperty p))
            return required ? throw Fail(map, o, $"lacks the string property '{property}'") : "";
        if (p.type != TiledPropertyType.String) throw Fail(map, o, $"property '{property}' must be a string");
        if (required && p.value.Length == 0) throw Fail(map, o, $"property '{property}' is empty");
        return p.value;
    }

    /// <summary>The object's position in world coordinates: a point's position, a shape's centre.</summary>
    public static Vector2 Position(TiledMap map, TiledObject o) => o.shape == TiledObjectShape.Point ? Offset(map, o) + map.PixelToWorld(o.x, o.y) : Area(map, o).center;

    /// <summary>The object's area in world coordinates.</summary>
    public static MapArea Area(TiledMap map, TiledObject o)
    {
        // A MapArea has no angle, so rotation cannot be carried over. A point looks the same at
        // any angle and is let through.
        if (o.rotation != 0 && o.shape != TiledObjectShape.Point) throw Fail(map, o, "is rotated; areas must not be rotated");
        Vector2 offset = Offset(map, o);
        switch (o.shape)
        {
            case TiledObjectShape.Point:
                return MapArea.AtPoint(offset + map.PixelToWorld(o.x, o.y));
            case TiledObjectShape.Rectangle:
            case TiledObjectShape.Ellipse:
            case TiledObjectShape.Tile:
            case TiledObjectShape.Text:
            {
                // Tile objects are placed by their bottom-left corner, the others by their top-left.
                float top = o.shape == TiledObjectShape.Tile ? o.y - o.height : o.y;
                // Pixel y grows downwards, so the bottom edge, top + height, gives the lower world
                // corner a. A tile object with y = 96 and height 32 spans pixel rows 64 to 96; a
                // rectangle with the same numbers spans 96 to 128.
                Vector2 a = offset + map.PixelToWorld(o.x, top + o.height), b = offset + map.PixelToWorld(o.x + o.width, top);
                // Only an object with neither width nor height becomes a point.
                if (o.width == 0 && o.height == 0) return MapArea.AtPoint(a);
                return new MapArea(o.shape == TiledObjectShape.Ellipse ? MapArea.Shape.Ellipse : MapArea.Shape.Rectangle, a, b);
            }
            case TiledObjectShape.Polygon:
            {
                // Polygon corners are relative to the object's own position. The count is checked
                // before Aggregate, which would throw its own exception type on an empty array.
                Vector2[] points = o.points.Select(p => offset + map.PixelToWorld(o.x + p.X, o.y + p.Y)).ToArray();
                if (points.Length < 3) throw Fail(map, o, "is a polygon with fewer than 3 points");
                Vector2 min = points.Aggregate(Vector2.Min), max = points.Aggregate(Vector2.Max);
                return new MapArea(MapArea.Shape.Polygon, min, max, points);
            }
            default:
                throw Fail(map, o, "is a polyline, which encloses no area");
        }
    }

    // Layer offsets are in pixels, y down: as a world vector the y sign flips.
    static Vector2 Offset(TiledMap map, TiledObject o)
    {
        // Dividing by the tile size turns pixels into world units: with 32 px tiles, an offset of
        // (16, 32) becomes (0.5, -1).
        Vector2 px = o.layer.totalOffset;
        return new Vector2(px.X / map.tileWidth, -px.Y / map.tileHeight);
    }

    /// <summary>
    /// Names are compared exactly, so "Gate" and "gate" may coexist. Only the first duplicated name
    /// is reported.
    /// </summary>
    static void CheckUnique(TiledMap map, IEnumerable<string> names, string type)
    {
        string? twice = names.GroupBy(n => n).FirstOrDefault(g => g.Count() > 1)?.Key;
        if (twice != null) throw new TiledMapException(map.file, $"two {type} objects are named '{twice}'");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it in a throw
    /// expression after ?? or ?:.
    /// </summary>
    static TiledMapException Fail(TiledMap map, TiledObject o, string problem) =>
        new(map.file, string.Create(CultureInfo.InvariantCulture, $"{o.type} object {o.id} '{o.name}' in layer '{o.layer.path}' {problem}"));
}
