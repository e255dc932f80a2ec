/*
 * Turns the XML of a map or tileset file into TiledMap and TiledTileset objects. Both entry points
 * load the document through LoadRoot; ReadMap then walks the root's children in document order,
 * passing them to Properties, MapTileset or Layer. Layer calls itself for groups and hands tile
 * layers to ReadTiles and objects to Object. No state is kept between calls: path travels down so
 * that errors can name the file and relative sources can be resolved. An absent attribute takes
 * its fallback or, where none is given, raises TiledMapException, as does a malformed number.
 */
using System.Globalization;
using System.Numerics;
using System.Xml;
using System.Xml.Linq;

namespace Outbreak.Engine.Maps;

/// <summary>The XML formats: maps (.tmx) and tilesets (.tsx).</summary>
internal static class TmxFormat
{
    /// <summary>
    /// Numbers in the files use a point as decimal separator, so parsing must not follow the
    /// machine's culture: under one with a decimal comma, "1.5" would be misread or refused.
    /// </summary>
    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// The header is filled in before any child is visited, because reading tile layers depends on
    /// map.infinite and on the map's width and height.
    /// </summary>
    public static TiledMap ReadMap(string path)
    {
        XElement root = LoadRoot(path, "map");
        TiledMap map = new(path)
        {
            width = Int(path, root, "width"),
            height = Int(path, root, "height"),
            tileWidth = Int(path, root, "tilewidth"),
            tileHeight = Int(path, root, "tileheight"),
            infinite = Int(path, root, "infinite", 0) != 0,
            type = ClassOf(root),
        };
        // Checked before the children are read, so that layers are not built on a refused header.
        // A missing orientation counts as orthogonal.
        TiledMapReader.CheckMapHeader(map, Str(root, "orientation", "orthogonal"));
        foreach (XElement e in root.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "properties": map.properties = Properties(path, e, "map"); break;
                case "tileset": map.tilesetList.Add(MapTileset(path, e)); break;
                default:
                    // Layer returns null for elements that are no layer, and these are skipped, so
                    // an unfamiliar element does not stop the map from loading. The others keep
                    // their document order in layerList.
                    TiledLayer? layer = Layer(path, map, e, null);
                    if (layer != null) map.layerList.Add(layer);
                    break;
            }
        }
        return map;
    }

    public static TiledTileset ReadTilesetFile(string path)
    {
        XElement root = LoadRoot(path, "tileset");
        return Tileset(path, root);
    }

    static XElement LoadRoot(string path, string expected)
    {
        XDocument doc;
        try
        {
            // A document with a DTD raises XmlException here and so is reported as invalid XML.
            // Without a resolver the reader fetches no external resources.
            XmlReaderSettings settings = new() { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using XmlReader reader = XmlReader.Create(path, settings);
            doc = XDocument.Load(reader);
        }
        catch (XmlException e)
        {
            // Parse and read failures both become TiledMapException, so callers get the file's
            // path with the message, and the cause stays attached as inner exception.
            throw new TiledMapException(path, $"not valid XML: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new TiledMapException(path, $"cannot be read: {e.Message}", e);
        }
        // Load throws on a document without a root element, so Root is not null here.
        XElement root = doc.Root!;
        if (root.Name.LocalName != expected)
            throw new TiledMapException(path, $"root element is <{root.Name.LocalName}>, expected <{expected}>");
        return root;
    }

    /// <summary>
    /// A tileset in a map is either a reference to a separate file, when source is present, or
    /// written out in place. Its first gid is required on the map's element in both cases.
    /// </summary>
    static TiledTileset MapTileset(string path, XElement e)
    {
        int firstGid = Int(path, e, "firstgid");
        string? source = (string?)e.Attribute("source");
        if (source != null) return TiledMapReader.LoadTileset(path, source, firstGid);
        TiledTileset set = Tileset(path, e);
        set.firstGid = firstGid;
        return set;
    }

    /// <summary>
    /// Shared by tilesets inside a map and those in their own file. It leaves firstGid alone, since
    /// that number belongs to the map using the set.
    /// </summary>
    static TiledTileset Tileset(string path, XElement e)
    {
        TiledTileset set = new()
        {
            name = Str(e, "name", ""),
            tileWidth = Int(path, e, "tilewidth", 0),
            tileHeight = Int(path, e, "tileheight", 0),
            tileCount = Int(path, e, "tilecount", 0),
            columns = Int(path, e, "columns", 0),
            spacing = Int(path, e, "spacing", 0),
            margin = Int(path, e, "margin", 0),
        };
        if (set.tileCount < 0) throw new TiledMapException(path, $"tileset '{set.name}' has a negative tile count");
        foreach (XElement c in e.Elements())
        {
            switch (c.Name.LocalName)
            {
                case "image":
                    set.image = (string?)c.Attribute("source");
                    // A relative source is resolved against the directory of the file being read,
                    // not the working directory: "../img/t.png" in /data/maps/a.tsx gives
                    // /data/img/t.png. An absolute source replaces the directory altogether.
                    if (set.image != null) set.imagePath = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? "", set.image));
                    set.imageWidth = Int(path, c, "width", 0);
                    set.imageHeight = Int(path, c, "height", 0);
                    break;
                case "properties": set.properties = Properties(path, c, $"tileset '{set.name}'"); break;
                case "tile":
                    int id = Int(path, c, "id");
                    if (id < 0) throw new TiledMapException(path, $"tileset '{set.name}' has a tile with negative id {id}");
                    XElement? props = c.Element("properties");
                    TiledTile tile = new(id, ClassOf(c),
                        props == null ? TiledProperties.empty : Properties(path, props, $"tile {id} of tileset '{set.name}'"),
                        (string?)c.Element("image")?.Attribute("source"));
                    // Ids must be unique within a set; a second definition is an error instead of
                    // silently replacing the first.
                    if (!set.tileById.TryAdd(id, tile)) throw new TiledMapException(path, $"tileset '{set.name}' defines tile {id} twice");
                    break;
            }
        }
        // An absent attribute and one written as 0 both leave the field at 0, so the two flags
        // tell them apart. The call comes last, when the image size and the tiles have been read.
        set.DeriveMissingCounts(e.Attribute("columns") != null, e.Attribute("tilecount") != null);
        return set;
    }

    static TiledLayer? Layer(string path, TiledMap map, XElement e, TiledGroupLayer? parent)
    {
        TiledLayer layer;
        switch (e.Name.LocalName)
        {
            case "layer": layer = new TiledTileLayer(); break;
            case "objectgroup": layer = new TiledObjectLayer(); break;
            case "group": layer = new TiledGroupLayer(); break;
            case "imagelayer": layer = new TiledImageLayer { image = (string?)e.Element("image")?.Attribute("source") }; break;
            default: return null; // editor settings and other non-layer elements
        }
        layer.id = Int(path, e, "id", 0);
        layer.name = Str(e, "name", "");
        layer.type = ClassOf(e);
        layer.visible = Int(path, e, "visible", 1) != 0;
        layer.opacity = Float(path, e, "opacity", 1);
        layer.offset = new Vector2(Float(path, e, "offsetx", 0), Float(path, e, "offsety", 0));
        // Name and parent are in place before layer.path is first read, as the label for errors in
        // the properties, tiles and objects below.
        layer.parent = parent;
        XElement? props = e.Element("properties");
        if (props != null) layer.properties = Properties(path, props, $"layer '{layer.path}'");
        switch (layer)
        {
            case TiledTileLayer tiles: ReadTiles(path, map, e, tiles); break;
            case TiledObjectLayer objects:
                foreach (XElement o in e.Elements("object")) objects.objectList.Add(Object(path, o, objects));
                break;
            case TiledGroupLayer group:
                // A group's own properties element comes by here too; Layer returns null for it,
                // so it is not taken for a child.
                foreach (XElement c in e.Elements())
                {
                    TiledLayer? child = Layer(path, map, c, group);
                    if (child != null) group.layerList.Add(child);
                }
                break;
        }
        return layer;
    }

    static void ReadTiles(string path, TiledMap map, XElement e, TiledTileLayer layer)
    {
        string where = $"layer '{layer.path}'";
        XElement data = e.Element("data") ?? throw new TiledMapException(path, $"{where} has no <data>");
        // Encoding and compression stand on the data element and apply to all its chunks.
        string? encoding = (string?)data.Attribute("encoding");
        string? compression = (string?)data.Attribute("compression");
        if (map.infinite)
        {
            List<TiledTileData.Chunk> chunks = new();
            foreach (XElement c in data.Elements("chunk"))
            {
                // Chunk positions may be negative, as Int accepts a leading sign.
                int cx = Int(path, c, "x"), cy = Int(path, c, "y"), cw = Int(path, c, "width"), ch = Int(path, c, "height");
                string cwhere = $"{where} chunk at ({cx}, {cy})";
                int count = TiledMapReader.CheckedArea(path, cwhere, cw, ch);
                chunks.Add(new(cx, cy, cw, ch, Cells(path, cwhere, c, encoding, compression, count)));
            }
            // The layer's size and cells are not set in this branch; Assemble gets the layer
            // together with the complete list of chunks.
            TiledTileData.Assemble(path, layer, chunks);
        }
        else
        {
            layer.width = Int(path, e, "width", map.width);
            layer.height = Int(path, e, "height", map.height);
            int count = TiledMapReader.CheckedArea(path, where, layer.width, layer.height);
            layer.cells = Cells(path, where, data, encoding, compression, count);
        }
    }

    /// <summary>
    /// Returns one gid per cell. The caller's count is passed to the decoder, or compared with the
    /// number of tile elements when there is no encoding.
    /// </summary>
    static uint[] Cells(string path, string where, XElement data, string? encoding, string? compression, int count)
    {
        if (encoding != null) return TiledTileData.Decode(path, where, encoding, compression, Text(data), count);
        // Unencoded data: one <tile gid="..."/> per cell (an empty <tile/> is no tile).
        List<XElement> tiles = data.Elements("tile").ToList();
        if (tiles.Count != count) throw new TiledMapException(path, $"{where} has {tiles.Count} <tile> elements, expected {count}");
        uint[] cells = new uint[count];
        for (int i = 0; i < count; i++)
        {
            string? gid = (string?)tiles[i].Attribute("gid");
            // NumberStyles.None takes digits only, so "-1" and " 5" are refused. An absent gid
            // leaves the cell at 0. Parsing as uint keeps values with the top bit set, such as
            // 2147483649, which would overflow an int.
            if (gid != null && !uint.TryParse(gid, NumberStyles.None, inv, out cells[i]))
                throw new TiledMapException(path, $"{where} has '{gid}' as a gid at index {i}, which is not a tile id");
        }
        return cells;
    }

    /// <summary>
    /// Joins the element's direct text and CDATA nodes, so a comment in the middle does not cut the
    /// text short, and text inside child elements is left out.
    /// </summary>
    static string Text(XElement e) => string.Concat(e.Nodes().OfType<XText>().Select(t => t.Value));

    static TiledObject Object(string path, XElement e, TiledObjectLayer layer)
    {
        TiledObject o = new()
        {
            id = Int(path, e, "id", 0),
            name = Str(e, "name", ""),
            type = ClassOf(e),
            layer = layer,
        };
        string where = $"object {o.id} in layer '{layer.path}'";
        // Refused outright, because attributes held by the template would otherwise be quietly
        // replaced by the fallbacks below.
        if (e.Attribute("template") != null)
            throw new TiledMapException(path, $"{where} uses an object template, which is not supported; detach it in the editor");
        o.x = Float(path, e, "x", 0);
        o.y = Float(path, e, "y", 0);
        o.width = Float(path, e, "width", 0);
        o.height = Float(path, e, "height", 0);
        o.rotation = Float(path, e, "rotation", 0);
        o.visible = Int(path, e, "visible", 1) != 0;
        string? gid = (string?)e.Attribute("gid");
        if (gid != null)
        {
            if (!uint.TryParse(gid, NumberStyles.None, inv, out uint g)) throw new TiledMapException(path, $"{where} has '{gid}' as its gid");
            o.gid = g;
        }
        // A starting value that a shape element among the children overrides. With no such
        // element, gid 7 gives a Tile, and gid 0 or none a Rectangle.
        o.shape = o.gid != 0 ? TiledObjectShape.Tile : TiledObjectShape.Rectangle;
        foreach (XElement c in e.Elements())
        {
            switch (c.Name.LocalName)
            {
                case "properties": o.properties = Properties(path, c, where); break;
                case "ellipse": o.shape = TiledObjectShape.Ellipse; break;
                case "point": o.shape = TiledObjectShape.Point; break;
                case "text": o.shape = TiledObjectShape.Text; break;
                case "polygon":
                case "polyline":
                    o.shape = c.Name.LocalName == "polygon" ? TiledObjectShape.Polygon : TiledObjectShape.Polyline;
                    // A missing points attribute becomes an empty string, which Points rejects for
                    // having too few points.
                    Points(path, where, Str(c, "points", ""), o.pointList);
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Appends to the given list: "0,0 32,-16" adds (0, 0) and (32, -16). Repeated spaces between
    /// pairs are ignored.
    /// </summary>
    static void Points(string path, string where, string text, List<Vector2> points)
    {
        foreach (string pair in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] xy = pair.Split(',');
            // The finiteness test is needed because TryParse accepts "NaN" and "Infinity".
            if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, inv, out float x) || !float.TryParse(xy[1], NumberStyles.Float, inv, out float y)
                || !float.IsFinite(x) || !float.IsFinite(y))
                throw new TiledMapException(path, $"{where} has '{pair}' among its points, which is not an x,y pair");
            points.Add(new Vector2(x, y));
        }
        if (points.Count < 2) throw new TiledMapException(path, $"{where} has {points.Count} points; a polygon or polyline needs at least 2");
    }

    static TiledProperties Properties(string path, XElement e, string owner)
    {
        Dictionary<string, TiledProperty> byName = new(StringComparer.Ordinal);
        foreach (XElement p in e.Elements("property"))
        {
            string name = Str(p, "name", "");
            // Multi-line strings are written as the element's text instead of a value attribute.
            string text = (string?)p.Attribute("value") ?? Text(p);
            TiledProperty? prop = TiledProperty.Parse(name, Str(p, "type", "string"), text, out string? error);
            if (prop == null) throw new TiledMapException(path, $"{owner}: {error}");
            // Names are compared case-sensitively, and when one occurs twice the later value wins.
            byName[name] = prop.Value;
        }
        return new TiledProperties(byName);
    }

    // Objects and tiles wrote their class as "type" before the editor called it "class"; read either.
    static string ClassOf(XElement e) => (string?)e.Attribute("class") ?? (string?)e.Attribute("type") ?? "";

    /// <summary>
    /// The fallback serves only an absent attribute; one written as "" yields the empty string.
    /// </summary>
    static string Str(XElement e, string name, string fallback) => (string?)e.Attribute(name) ?? fallback;

    /// <summary>
    /// Leaving out the fallback makes the attribute required. A present but unreadable value raises
    /// an error even when there is a fallback, so width="" does not count as missing.
    /// </summary>
    static int Int(string path, XElement e, string name, int? fallback = null)
    {
        string? text = (string?)e.Attribute(name);
        if (text == null)
            return fallback ?? throw new TiledMapException(path, $"<{e.Name.LocalName}> lacks the attribute '{name}'");
        // Surrounding blanks and a sign are allowed, but "32.0" and numbers beyond the int range
        // fail.
        if (!int.TryParse(text, NumberStyles.Integer, inv, out int value))
            throw new TiledMapException(path, $"<{e.Name.LocalName}> attribute '{name}' is '{text}', not an integer");
        return value;
    }

    /// <summary>
    /// Exponents such as "1e2" are accepted (100); NaN and infinities are refused, so they do not
    /// reach positions or sizes.
    /// </summary>
    static float Float(string path, XElement e, string name, float fallback)
    {
        string? text = (string?)e.Attribute(name);
        if (text == null) return fallback;
        if (!float.TryParse(text, NumberStyles.Float, inv, out float value) || !float.IsFinite(value))
            throw new TiledMapException(path, $"<{e.Name.LocalName}> attribute '{name}' is '{text}', not a number");
        return value;
    }
}
