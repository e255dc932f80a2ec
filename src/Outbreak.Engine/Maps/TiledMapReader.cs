/*
 * Turns a map path into a checked TiledMap in two stages. Load picks TmxFormat or TmjFormat by
 * file extension, and once that reader has built the whole map, Finish orders the tilesets and
 * checks that the gids in use belong to one. The internal methods are helpers for use while a map
 * is parsed: LoadTileset for external tilesets, CheckMapHeader before layers are read, and
 * CheckedArea before a tile array is allocated. No state is kept between calls.
 */
namespace Outbreak.Engine.Maps;

/// <summary>
/// Reads orthogonal maps of the editor's XML (.tmx) and JSON (.tmj) formats, with embedded or
/// external (.tsx, .tsj) tilesets. A file that cannot be read, or a map of another orientation,
/// raises <see cref="TiledMapException"/> naming the file and the problem.
/// </summary>
public static class TiledMapReader
{
    /// <summary>Upper bound on the tiles of one layer, so a bad header cannot exhaust memory.</summary>
    public const long MaxTilesPerLayer = 16L * 1024 * 1024;

    public static TiledMap Load(string path)
    {
        // Lower-casing lets MAP.TMX pass, and the extension is judged before the disk is touched.
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".tmx" or ".tmj" or ".json"))
            throw new TiledMapException(path, $"unknown map format '{ext}': expected a .tmx or .tmj file");
        if (!File.Exists(path)) throw new TiledMapException(path, "file not found");
        TiledMap map = ext == ".tmx" ? TmxFormat.ReadMap(path) : TmjFormat.ReadMap(path);
        Finish(map);
        return map;
    }

    /// <summary>Reads an external tileset named by a map, choosing the format by its extension.</summary>
    internal static TiledTileset LoadTileset(string mapFile, string source, int firstGid)
    {
        // The source is taken relative to the map's folder, not the working directory; a rooted
        // source replaces that folder in Path.Combine.
        string path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(mapFile)) ?? "", source));
        string ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".tsx" or ".tsj" or ".json"))
            throw new TiledMapException(mapFile, $"tileset '{source}' has an unknown format: expected a .tsx or .tsj file");
        if (!File.Exists(path)) throw new TiledMapException(mapFile, $"tileset '{source}' not found (looked for {path})");
        TiledTileset set = ext == ".tsx" ? TmxFormat.ReadTilesetFile(path) : TmjFormat.ReadTilesetFile(path);
        // The first gid belongs to the map's reference, not to the tileset file, so it is filled
        // in after the file is read.
        set.firstGid = firstGid;
        set.source = source;
        return set;
    }

    internal static void CheckMapHeader(TiledMap map, string orientation)
    {
        if (orientation != "orthogonal")
            throw new TiledMapException(map.file, $"orientation '{orientation}' is not supported; only orthogonal maps can be read");
        if (map.width <= 0 || map.height <= 0) throw new TiledMapException(map.file, $"map size {map.width} x {map.height} must be positive");
        if (map.tileWidth <= 0 || map.tileHeight <= 0) throw new TiledMapException(map.file, $"tile size {map.tileWidth} x {map.tileHeight} must be positive");
        // The product is taken as long because 65536 x 65536 would wrap to 0 in int and slip past
        // the limit.
        if ((long)map.width * map.height > MaxTilesPerLayer)
            throw new TiledMapException(map.file, $"map size {map.width} x {map.height} exceeds {MaxTilesPerLayer} tiles");
    }

    /// <summary>
    /// Returns width x height as an int, a cast the limit makes lossless. Zero is allowed and gives
    /// an empty area; 4096 x 4096 = 16777216 is just accepted.
    /// </summary>
    internal static int CheckedArea(string file, string where, int width, int height)
    {
        if (width < 0 || height < 0) throw new TiledMapException(file, $"{where} has a negative size {width} x {height}");
        long area = (long)width * height;
        if (area > MaxTilesPerLayer) throw new TiledMapException(file, $"{where} has {area} tiles, more than {MaxTilesPerLayer}");
        return (int)area;
    }

    static void Finish(TiledMap map)
    {
        // After sorting, equal first gids are neighbours, so the loop need compare a set only with
        // the one before it.
        map.tilesetList.Sort((a, b) => a.firstGid.CompareTo(b.firstGid));
        for (int i = 0; i < map.tilesetList.Count; i++)
        {
            TiledTileset set = map.tilesetList[i];
            if (set.firstGid < 1) throw new TiledMapException(map.file, $"tileset '{set.name}' has first gid {set.firstGid}; it must be at least 1");
            if (i > 0 && map.tilesetList[i - 1].firstGid == set.firstGid)
                throw new TiledMapException(map.file, $"tilesets '{map.tilesetList[i - 1].name}' and '{set.name}' share first gid {set.firstGid}");
        }
        foreach (TiledTileLayer layer in map.TileLayers())
        {
            ReadOnlySpan<uint> cells = layer.data;
            for (int i = 0; i < cells.Length; i++)
            {
                // Id drops the flip flags, and 0 means an empty cell. In the message below, index
                // 40 of a layer 32 wide that starts at (-16, 0) is reported as tile (-8, 1).
                uint id = TiledGid.Id(cells[i]);
                if (id != 0 && map.TilesetFor(id) == null)
                    throw new TiledMapException(map.file,
                        $"layer '{layer.path}' tile ({layer.x + i % layer.width}, {layer.y + i / layer.width}) uses gid {id}, which no tileset holds");
            }
        }
        // Gid 0 marks an object that is not a tile, so shapes and texts are passed over.
        foreach (TiledObject o in map.AllObjects())
            if (o.gid != 0 && map.TilesetFor(o.gid) == null)
                throw new TiledMapException(map.file, $"{o} in layer '{o.layer.path}' uses gid {TiledGid.Id(o.gid)}, which no tileset holds");
    }
}
