/*
 * Builds TiledMap and TiledTileset objects from parsed JSON. ReadMap checks the header, then reads
 * properties, tilesets and layers in that order; Layer calls itself for groups and hands other
 * content to ReadTiles or Object. Fields are mostly fetched through Str, Int, Float, Bool and
 * Array, which decide what a missing or mistyped one means. The elements are views into a
 * JsonDocument that is disposed when ReadMap or ReadTilesetFile returns, so results hold only
 * values taken out of it. Gids are not matched to tilesets here; TiledMapReader.Load does that
 * afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Outbreak.Engine.Maps;

/// <summary>The JSON formats: maps (.tmj) and tilesets (.tsj).</summary>
internal static class TmjFormat
{
    public static TiledMap ReadMap(string path)
    {
        using JsonDocument doc = Parse(path);
        JsonElement root = doc.RootElement;
        // A file without a type is taken for a map, while a tileset opened by mistake is refused
        // by the type it states.
        string kind = Str(root, "type", "map");
        if (kind != "map") throw new TiledMapException(path, $"holds a '{kind}', not a map");
        TiledMap map = new(path)
        {
            width = Int(path, root, "width"),
            height = Int(path, root, "height"),
            tileWidth = Int(path, root, "tilewidth"),
            tileHeight = Int(path, root, "tileheight"),
            infinite = Bool(path, root, "infinite", false),
            type = Str(root, "class", ""),
        };
        // Comes before the layers because a finite tile layer without a size of its own takes the
        // map's.
        TiledMapReader.CheckMapHeader(map, Str(root, "orientation", "orthogonal"));
        map.properties = Properties(path, root, "map");
        foreach (JsonElement t in Array(path, root, "tilesets", "map"))
        {
            int firstGid = Int(path, t, "firstgid");
            // A string source means an external tileset. Otherwise the entry itself is the
            // definition, and the map's path is passed on so that its image resolves against the
            // map's folder.
            if (t.TryGetProperty("source", out JsonElement source) && source.ValueKind == JsonValueKind.String)
                map.tilesetList.Add(TiledMapReader.LoadTileset(path, source.GetString()!, firstGid));
            else
            {
                TiledTileset set = Tileset(path, t);
                set.firstGid = firstGid;
                map.tilesetList.Add(set);
            }
        }
        // Layers are added in file order; null marks them as top-level, without a parent group.
        foreach (JsonElement l in Array(path, root, "layers", "map")) map.layerList.Add(Layer(path, map, l, null));
        return map;
    }

    /// <summary>
    /// Leaves firstGid at 0, because that number depends on the map; TiledMapReader.LoadTileset
    /// sets it.
    /// </summary>
    public static TiledTileset ReadTilesetFile(string path)
    {
        using JsonDocument doc = Parse(path);
        string kind = Str(doc.RootElement, "type", "tileset");
        if (kind != "tileset") throw new TiledMapException(path, $"holds a '{kind}', not a tileset");
        return Tileset(path, doc.RootElement);
    }

    static JsonDocument Parse(string path)
    {
        try
        {
            // The depth is raised from the default of 64 since a nested group adds two levels, its
            // object and its layers array. The limit also bounds the recursion in Layer.
            JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { MaxDepth = 256 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                // The caller's using never receives this document, so it must be released here.
                // The exception then passes the catches below, being neither a JsonException nor
                // an IOException.
                doc.Dispose();
                throw new TiledMapException(path, "not a JSON object");
            }
            return doc;
        }
        catch (JsonException e)
        {
            throw new TiledMapException(path, $"not valid JSON: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new TiledMapException(path, $"cannot be read: {e.Message}", e);
        }
    }

    static TiledTileset Tileset(string path, JsonElement e)
    {
        // Absent numbers become 0 here, which hides whether they were written; DeriveMissingCounts
        // is told that separately.
        TiledTileset set = new()
        {
            name = Str(e, "name", ""),
            tileWidth = Int(path, e, "tilewidth", 0),
            tileHeight = Int(path, e, "tileheight", 0),
            tileCount = Int(path, e, "tilecount", 0),
            columns = Int(path, e, "columns", 0),
            spacing = Int(path, e, "spacing", 0),
            margin = Int(path, e, "margin", 0),
            imageWidth = Int(path, e, "imagewidth", 0),
            imageHeight = Int(path, e, "imageheight", 0),
        };
        if (set.tileCount < 0) throw new TiledMapException(path, $"tileset '{set.name}' has a negative tile count");
        if (e.TryGetProperty("image", out JsonElement image) && image.ValueKind == JsonValueKind.String)
        {
            set.image = image.GetString();
            set.imagePath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", set.image!));
        }
        // Needs the image, its size, the margin and the spacing already set. A 69 x 35 image with
        // 16-pixel tiles, margin 1 and spacing 1 gives (69 - 2 + 1) / 17 = 4 columns and 2 rows,
        // so 8 tiles. A written 0 counts as given and is kept.
        set.DeriveMissingCounts(e.TryGetProperty("columns", out _), e.TryGetProperty("tilecount", out _));
        set.properties = Properties(path, e, $"tileset '{set.name}'");
        foreach (JsonElement t in Array(path, e, "tiles", $"tileset '{set.name}'"))
        {
            // Entries are keyed by id and not by their position in the array, so the id is
            // required and, as checked below, unique.
            int id = Int(path, t, "id");
            if (id < 0) throw new TiledMapException(path, $"tileset '{set.name}' has a tile with negative id {id}");
            TiledTile tile = new(id, ClassOf(t), Properties(path, t, $"tile {id} of tileset '{set.name}'"),
                t.TryGetProperty("image", out JsonElement ti) && ti.ValueKind == JsonValueKind.String ? ti.GetString() : null);
            if (!set.tileById.TryAdd(id, tile)) throw new TiledMapException(path, $"tileset '{set.name}' defines tile {id} twice");
        }
        return set;
    }

    /// <summary>
    /// Creates the layer by its type, fills the fields common to the kinds, then reads the content.
    /// An unknown or missing type raises an exception rather than dropping the layer.
    /// </summary>
    static TiledLayer Layer(string path, TiledMap map, JsonElement e, TiledGroupLayer? parent)
    {
        string kind = Str(e, "type", "");
        TiledLayer layer = kind switch
        {
            "tilelayer" => new TiledTileLayer(),
            "objectgroup" => new TiledObjectLayer(),
            "group" => new TiledGroupLayer(),
            "imagelayer" => new TiledImageLayer { image = Str(e, "image", "") },
            _ => throw new TiledMapException(path, $"layer '{Str(e, "name", "")}' has type '{kind}', which is not a layer type"),
        };
        layer.id = Int(path, e, "id", 0);
        layer.name = Str(e, "name", "");
        layer.type = Str(e, "class", "");
        layer.visible = Bool(path, e, "visible", true);
        layer.opacity = Float(path, e, "opacity", 1);
        layer.offset = new Vector2(Float(path, e, "offsetx", 0), Float(path, e, "offsety", 0));
        layer.parent = parent;
        layer.properties = Properties(path, e, $"layer '{layer.path}'");
        // Image layers match no case, since their image was already read when they were created.
        switch (layer)
        {
            case TiledTileLayer tiles: ReadTiles(path, map, e, tiles); break;
            case TiledObjectLayer objects:
                foreach (JsonElement o in Array(path, e, "objects", $"layer '{layer.path}'")) objects.objectList.Add(Object(path, o, objects));
                break;
            // The group becomes the parent of its children, and groups among them recurse in the
            // same way.
            case TiledGroupLayer group:
                foreach (JsonElement c in Array(path, e, "layers", $"layer '{layer.path}'")) group.layerList.Add(Layer(path, map, c, group));
                break;
        }
        return layer;
    }

    /// <summary>
    /// Fills the layer's size and cells. An infinite map keeps its tiles in chunks, a finite one in
    /// a single data field.
    /// </summary>
    static void ReadTiles(string path, TiledMap map, JsonElement e, TiledTileLayer layer)
    {
        string where = $"layer '{layer.path}'";
        // Both settings are read from the layer and apply to its chunks too, which are not asked
        // for their own.
        string encoding = Str(e, "encoding", "csv");
        string compression = Str(e, "compression", "");
        if (map.infinite)
        {
            List<TiledTileData.Chunk> chunks = new();
            foreach (JsonElement c in Array(path, e, "chunks", where))
            {
                int cx = Int(path, c, "x"), cy = Int(path, c, "y"), cw = Int(path, c, "width"), ch = Int(path, c, "height");
                string cwhere = $"{where} chunk at ({cx}, {cy})";
                // Bounds the chunk before Cells allocates for it; a negative or oversized one
                // stops here.
                int count = TiledMapReader.CheckedArea(path, cwhere, cw, ch);
                chunks.Add(new(cx, cy, cw, ch, Cells(path, cwhere, c, encoding, compression, count)));
            }
            // Takes the layer's position and size from the chunks; the layer's own width and
            // height fields are not read on this path. No chunks give a 0 x 0 layer.
            TiledTileData.Assemble(path, layer, chunks);
        }
        else
        {
            // The layer's x and y are left at 0, where a finite map's layers start.
            layer.width = Int(path, e, "width", map.width);
            layer.height = Int(path, e, "height", map.height);
            int count = TiledMapReader.CheckedArea(path, where, layer.width, layer.height);
            layer.cells = Cells(path, where, e, encoding, compression, count);
        }
    }

    /// <summary>
    /// Returns exactly count gids in row order or throws. The data comes from the layer or from one
    /// chunk, whichever element is passed.
    /// </summary>
    static uint[] Cells(string path, string where, JsonElement e, string encoding, string compression, int count)
    {
        if (!e.TryGetProperty("data", out JsonElement data)) throw new TiledMapException(path, $"{where} has no data");
        if (encoding == "csv")
        {
            // In this format "csv" means a plain array of numbers.
            if (data.ValueKind != JsonValueKind.Array) throw new TiledMapException(path, $"{where} has data that is not an array of tile ids");
            if (compression.Length > 0) throw new TiledMapException(path, $"{where} is an array with '{compression}' compression, which the format does not allow");
            // Equal lengths are what keep cells[i] inside the array in the loop below.
            int n = data.GetArrayLength();
            if (n != count) throw new TiledMapException(path, $"{where} has {n} tiles, expected {count}");
            uint[] cells = new uint[count];
            int i = 0;
            foreach (JsonElement v in data.EnumerateArray())
            {
                // TryGetUInt32 writes straight into the array and fails for -1, 1.5 or anything
                // above 4294967295.
                if (v.ValueKind != JsonValueKind.Number || !v.TryGetUInt32(out cells[i]))
                    throw new TiledMapException(path, $"{where} has {v.GetRawText()} at index {i}, which is not a tile id");
                i++;
            }
            return cells;
        }
        if (data.ValueKind != JsonValueKind.String) throw new TiledMapException(path, $"{where} is {encoding} but its data is not a string");
        return TiledTileData.Decode(path, where, encoding, compression, data.GetString()!, count);
    }

    static TiledObject Object(string path, JsonElement e, TiledObjectLayer layer)
    {
        // Id and layer are set first because the text used in later messages is built from them.
        TiledObject o = new()
        {
            id = Int(path, e, "id", 0),
            name = Str(e, "name", ""),
            type = ClassOf(e),
            layer = layer,
        };
        string where = $"object {o.id} in layer '{layer.path}'";
        // Refused outright, since fields left to the template would otherwise be read as defaults.
        if (e.TryGetProperty("template", out _))
            throw new TiledMapException(path, $"{where} uses an object template, which is not supported; detach it in the editor");
        o.x = Float(path, e, "x", 0);
        o.y = Float(path, e, "y", 0);
        o.width = Float(path, e, "width", 0);
        o.height = Float(path, e, "height", 0);
        o.rotation = Float(path, e, "rotation", 0);
        o.visible = Bool(path, e, "visible", true);
        // An absent gid leaves 0, meaning no tile. It is read as unsigned because the raw value
        // keeps its flip flags.
        if (e.TryGetProperty("gid", out JsonElement gid))
        {
            if (gid.ValueKind != JsonValueKind.Number || !gid.TryGetUInt32(out uint g)) throw new TiledMapException(path, $"{where} has {gid.GetRawText()} as its gid");
            o.gid = g;
        }
        // The first match wins. A non-zero gid outranks the rest; point and ellipse are flags that
        // must be true, while polygon, polyline and text count by being present. With none of them
        // the object is a rectangle.
        o.shape = o.gid != 0 ? TiledObjectShape.Tile
            : Bool(path, e, "point", false) ? TiledObjectShape.Point
            : Bool(path, e, "ellipse", false) ? TiledObjectShape.Ellipse
            : e.TryGetProperty("polygon", out _) ? TiledObjectShape.Polygon
            : e.TryGetProperty("polyline", out _) ? TiledObjectShape.Polyline
            : e.TryGetProperty("text", out _) ? TiledObjectShape.Text
            : TiledObjectShape.Rectangle;
        if (o.shape is TiledObjectShape.Polygon or TiledObjectShape.Polyline)
        {
            string key = o.shape == TiledObjectShape.Polygon ? "polygon" : "polyline";
            // NaN stands for a missing coordinate: a point with only x = 3 becomes (3, NaN) and
            // fails the next check, whereas a fallback of 0 would pass as a real position.
            foreach (JsonElement p in Array(path, e, key, where))
                o.pointList.Add(new Vector2(Float(path, p, "x", float.NaN), Float(path, p, "y", float.NaN)));
            if (o.pointList.Any(p => !float.IsFinite(p.X) || !float.IsFinite(p.Y)))
                throw new TiledMapException(path, $"{where} has a point without numeric x and y");
            // Also catches a key that is present but null, which Array turns into no points.
            if (o.pointList.Count < 2) throw new TiledMapException(path, $"{where} has {o.pointList.Count} points; a polygon or polyline needs at least 2");
        }
        o.properties = Properties(path, e, where);
        return o;
    }

    /// <summary>
    /// Collects the custom properties of an element by case-sensitive name; owner serves only the
    /// messages.
    /// </summary>
    static TiledProperties Properties(string path, JsonElement e, string owner)
    {
        Dictionary<string, TiledProperty> byName = new(StringComparer.Ordinal);
        foreach (JsonElement p in Array(path, e, "properties", owner))
        {
            string name = Str(p, "name", "");
            string typeName = Str(p, "type", "string");
            // Without a value the text stays empty. That suits a string, file, colour or object,
            // but TiledProperty.Parse refuses it for int, float and bool.
            string text = "";
            if (p.TryGetProperty("value", out JsonElement v))
            {
                // Values are brought to text so that TiledProperty.Parse can check them. A number
                // keeps its written form, such as 5.0, and Normalise decides whether it fits the
                // type.
                text = v.ValueKind switch
                {
                    JsonValueKind.String => v.GetString()!,
                    JsonValueKind.True => "true",
                    JsonValueKind.False => "false",
                    JsonValueKind.Number => v.GetRawText(),
                    JsonValueKind.Null => "",
                    _ => throw new TiledMapException(path, $"{owner}: property '{name}' has a {v.ValueKind} value, which is not supported"),
                };
            }
            TiledProperty? prop = TiledProperty.Parse(name, typeName, text, out string? error);
            if (prop == null) throw new TiledMapException(path, $"{owner}: {error}");
            // A repeated name overwrites the earlier property.
            byName[name] = prop.Value;
        }
        return byName.Count == 0 ? TiledProperties.empty : new TiledProperties(byName);
    }

    /// <summary>
    /// Takes class when it is a non-empty string, otherwise type. This serves tiles and objects; on
    /// maps and layers type names the kind, such as tilelayer, so they read class alone.
    /// </summary>
    static string ClassOf(JsonElement e) => Str(e, "class", "") is { Length: > 0 } c ? c : Str(e, "type", "");

    /// <summary>
    /// A missing field and a null one both give an empty sequence, so callers can loop without a
    /// check.
    /// </summary>
    static IEnumerable<JsonElement> Array(string path, JsonElement e, string name, string owner)
    {
        if (!e.TryGetProperty(name, out JsonElement a) || a.ValueKind == JsonValueKind.Null) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new TiledMapException(path, $"{owner}: '{name}' is not an array");
        // The element check runs lazily, as the caller's loop reaches an item, so earlier items
        // are already processed when a bad one throws. It is needed because TryGetProperty raises
        // InvalidOperationException on a non-object.
        return a.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Object ? x
            : throw new TiledMapException(path, $"{owner}: '{name}' holds a {x.ValueKind} where an object belongs"));
    }

    /// <summary>
    /// More lenient than Int, Float and Bool: a value of another kind gives the fallback, not an
    /// error.
    /// </summary>
    static string Str(JsonElement e, string name, string fallback) =>
        e.TryGetProperty(name, out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    /// <summary>
    /// Without a fallback the field is required. The fallback covers absence only; null, text or
    /// 2.5 raises an exception.
    /// </summary>
    static int Int(string path, JsonElement e, string name, int? fallback = null)
    {
        if (!e.TryGetProperty(name, out JsonElement v))
            return fallback ?? throw new TiledMapException(path, $"lacks the field '{name}'");
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int value))
            throw new TiledMapException(path, $"field '{name}' is {v.GetRawText()}, not an integer");
        return value;
    }

    static float Float(string path, JsonElement e, string name, float fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
        // A number too large for a float, such as 1e99, is read as infinity and refused here.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new TiledMapException(path, $"field '{name}' is {v.GetRawText()}, not a number");
        return v.GetSingle();
    }

    /// <summary>
    /// The fallback covers only an absent field; null or text raises an exception.
    /// </summary>
    static bool Bool(string path, JsonElement e, string name, bool fallback)
    {
        if (!e.TryGetProperty(name, out JsonElement v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            // Older files wrote 0 and 1.
            JsonValueKind.Number when v.TryGetInt32(out int n) => n != 0,
            _ => throw new TiledMapException(path, $"field '{name}' is {v.GetRawText()}, not true or false"),
        };
    }
}
