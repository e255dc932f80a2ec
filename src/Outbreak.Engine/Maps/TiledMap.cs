using System.Numerics;

namespace Outbreak.Engine.Maps;

/// <summary>
/// An orthogonal tile map read by <see cref="TiledMapReader"/>.
///
/// Coordinates. The file's axes have y pointing down, in pixels and in tile rows; the game's world is
/// y-up with one world unit per tile. All conversion happens here:
/// <list type="bullet">
/// <item>pixel (px, py) is world (px / tileWidth, height - py / tileHeight);</item>
/// <item>tile (tx, ty) (column, row from the top) is the world cell (tx, height - 1 - ty), which
/// covers world x in [tx, tx + 1) and y in [height - 1 - ty, height - ty);</item>
/// <item>sizes in pixels become world sizes by dividing by the tile size.</item>
/// </list>
/// So a finite map spans world (0, 0) to (width, height), its top-left tile is the cell at
/// (0, height - 1), and tile rows of an infinite map above row 0 get cells at y ≥ height.
/// </summary>
public sealed class TiledMap
{
    internal readonly List<TiledLayer> layerList = new();
    internal readonly List<TiledTileset> tilesetList = new();

    internal TiledMap(string file) => this.file = file;

    /// <summary>The path the map was read from.</summary>
    public string file { get; }

    public int width { get; internal set; }

    public int height { get; internal set; }

    public int tileWidth { get; internal set; }

    public int tileHeight { get; internal set; }

    public bool infinite { get; internal set; }

    /// <summary>The map's class ("" for none).</summary>
    public string type { get; internal set; } = "";

    public TiledProperties properties { get; internal set; } = TiledProperties.empty;

    /// <summary>Top-level layers in file order (bottom to top when drawn).</summary>
    public IReadOnlyList<TiledLayer> layers => layerList;

    /// <summary>Tilesets in order of their first gid.</summary>
    public IReadOnlyList<TiledTileset> tilesets => tilesetList;

    /// <summary>Every layer, groups before their contents, depth first in file order.</summary>
    public IEnumerable<TiledLayer> AllLayers()
    {
        foreach (TiledLayer layer in layerList)
            foreach (TiledLayer l in Flatten(layer))
                yield return l;
    }

    static IEnumerable<TiledLayer> Flatten(TiledLayer layer)
    {
        yield return layer;
        if (layer is TiledGroupLayer group)
            foreach (TiledLayer child in group.layers)
                foreach (TiledLayer l in Flatten(child))
                    yield return l;
    }

    public IEnumerable<TiledTileLayer> TileLayers() => AllLayers().OfType<TiledTileLayer>();

    public IEnumerable<TiledObjectLayer> ObjectLayers() => AllLayers().OfType<TiledObjectLayer>();

    public IEnumerable<TiledObject> AllObjects() => ObjectLayers().SelectMany(l => l.objects);

    /// <summary>The first layer of any depth with the name (ordinal, case-insensitive).</summary>
    public TiledLayer? FindLayer(string name) =>
        AllLayers().FirstOrDefault(l => string.Equals(l.name, name, StringComparison.OrdinalIgnoreCase));

    public TiledObject? FindObject(int id) => id == 0 ? null : AllObjects().FirstOrDefault(o => o.id == id);

    /// <summary>The tileset that holds the gid (flags are ignored); null for 0 or an unknown gid.</summary>
    public TiledTileset? TilesetFor(uint gid)
    {
        uint id = TiledGid.Id(gid);
        if (id == 0) return null;
        for (int i = tilesetList.Count - 1; i >= 0; i--)
            if (tilesetList[i].firstGid <= id)
                return tilesetList[i].ContainsGid(id) ? tilesetList[i] : null;
        return null;
    }

    /// <summary>The tile data (class, properties) for a gid; null when the tile has none.</summary>
    public TiledTile? TileFor(uint gid)
    {
        TiledTileset? set = TilesetFor(gid);
        return set?.GetTile((int)(TiledGid.Id(gid) - (uint)set.firstGid));
    }

    // ---- coordinates -------------------------------------------------------------------------

    /// <summary>A point in file pixels (y down) as a world point (y up, one unit per tile).</summary>
    public Vector2 PixelToWorld(float px, float py) => new(px / tileWidth, height - py / tileHeight);

    public Vector2 PixelToWorld(Vector2 pixel) => PixelToWorld(pixel.X, pixel.Y);

    /// <summary>A size in pixels as a world size.</summary>
    public Vector2 PixelSizeToWorld(float w, float h) => new(w / tileWidth, h / tileHeight);

    /// <summary>The world cell (lower-left corner) of a tile given as column and row from the top.</summary>
    public (int x, int y) TileToCell(int tileX, int tileY) => (tileX, height - 1 - tileY);

    /// <summary>The tile (column, row from the top) of a world cell.</summary>
    public (int x, int y) CellToTile(int cellX, int cellY) => (cellX, height - 1 - cellY);

    public override string ToString() => $"{Path.GetFileName(file)} ({width} x {height}, {tileWidth} x {tileHeight} px tiles)";
}
