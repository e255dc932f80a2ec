using System.Numerics;
using Outbreak.Engine.Maps;
using Outbreak.Game.Maps;

namespace Outbreak.Client.Presentation;

/// <summary>Where a tile's picture lies in its tileset's image, in pixels, and its flip flags.</summary>
public readonly record struct TileSource(int tileset, int x, int y, int w, int h, bool flipX, bool flipY);

/// <summary>One drawn tile layer: per map cell the index of its <see cref="TileSource"/>, −1 for none.</summary>
public sealed class TileLayerCells(string path, Vector2 pixelOffset, float opacity, int[] sources)
{
    public string path { get; } = path;

    /// <summary>The layer's drawing offset in map pixels (x right, y down), groups included.</summary>
    public Vector2 pixelOffset { get; } = pixelOffset;

    public float opacity { get; } = opacity;

    /// <summary>By cell: (y − minY) × width + (x − minX) of the map's <see cref="MapTiles.bounds"/>.</summary>
    public int[] sources { get; } = sources;
}

/// <summary>
/// The map's tile layers as the renderer draws them, bottom to top: every visible tile layer but
/// <c>collision</c> (at any depth, case ignored), each cell resolved once to the picture of its tile.
/// Cells are world cells; <see cref="bounds"/> covers every layer's stored area.
/// </summary>
public sealed class MapTiles
{
    readonly List<TileSource> sourceList = new();
    readonly Dictionary<uint, int> sourceByRawGid = new();

    MapTiles(TiledMap map, CellRange bounds)
    {
        this.map = map;
        this.bounds = bounds;
    }

    public TiledMap map { get; }

    public CellRange bounds { get; }

    public int width => bounds.maxX - bounds.minX + 1;

    public List<TileLayerCells> layers { get; } = new();

    public IReadOnlyList<TileSource> sources => sourceList;

    public int tileWidth => map.tileWidth;

    public int tileHeight => map.tileHeight;

    public static MapTiles Load(string path) => From(TiledMapReader.Load(path));

    public static MapTiles From(TiledMap map)
    {
        List<TiledTileLayer> drawn = new();
        foreach (TiledTileLayer layer in map.TileLayers())
            if (IsDrawn(layer)) drawn.Add(layer);

        CellRange bounds = map.infinite ? Union(map, drawn) : new CellRange(0, 0, map.width - 1, map.height - 1);
        MapTiles tiles = new(map, bounds);
        if (bounds.isEmpty) return tiles;
        int w = tiles.width;
        foreach (TiledTileLayer layer in drawn)
        {
            int[] cells = new int[bounds.count];
            for (int cy = bounds.minY; cy <= bounds.maxY; cy++)
                for (int cx = bounds.minX; cx <= bounds.maxX; cx++)
                {
                    (int tx, int ty) = map.CellToTile(cx, cy);
                    cells[(cy - bounds.minY) * w + (cx - bounds.minX)] = tiles.SourceOf(layer.GetRaw(tx, ty));
                }
            tiles.layers.Add(new TileLayerCells(layer.path, layer.totalOffset, Opacity(layer), cells));
        }
        return tiles;
    }

    /// <summary>Visible layers are drawn, except the collision layer and what lies in hidden groups.</summary>
    public static bool IsDrawn(TiledLayer layer)
    {
        for (TiledLayer? l = layer; l != null; l = l.parent)
            if (!l.visible) return false;
        return !string.Equals(layer.name, MapObjectTypes.CollisionLayer, StringComparison.OrdinalIgnoreCase);
    }

    static float Opacity(TiledLayer layer)
    {
        float opacity = 1;
        for (TiledLayer? l = layer; l != null; l = l.parent) opacity *= l.opacity;
        return opacity;
    }

    static CellRange Union(TiledMap map, List<TiledTileLayer> layers)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (TiledTileLayer layer in layers)
        {
            if (layer.width == 0 || layer.height == 0) continue;
            (int x0, int yTop) = map.TileToCell(layer.x, layer.y);
            (int x1, int yBottom) = map.TileToCell(layer.x + layer.width - 1, layer.y + layer.height - 1);
            minX = Math.Min(minX, x0);
            maxX = Math.Max(maxX, x1);
            minY = Math.Min(minY, yBottom);
            maxY = Math.Max(maxY, yTop);
        }
        return minX > maxX ? new CellRange(0, 0, -1, -1) : new CellRange(minX, minY, maxX, maxY);
    }

    /// <summary>The source of a cell's tile; −1 for no tile or a gid no tileset holds.</summary>
    public int SourceAt(int layer, int cellX, int cellY)
    {
        if (!bounds.Contains(cellX, cellY)) return -1;
        return layers[layer].sources[(cellY - bounds.minY) * width + (cellX - bounds.minX)];
    }

    int SourceOf(uint raw)
    {
        uint gid = TiledGid.Id(raw);
        if (gid == 0) return -1;
        if (sourceByRawGid.TryGetValue(raw, out int index)) return index;
        index = -1;
        TiledTileset? set = map.TilesetFor(gid);
        if (set != null && set.columns > 0)
        {
            int local = (int)(gid - (uint)set.firstGid);
            int column = local % set.columns;
            int row = local / set.columns;
            int tilesetIndex = 0;
            for (int i = 0; i < map.tilesets.Count; i++)
                if (map.tilesets[i] == set) tilesetIndex = i;
            sourceList.Add(new TileSource(tilesetIndex,
                set.margin + column * (set.tileWidth + set.spacing), set.margin + row * (set.tileHeight + set.spacing),
                set.tileWidth, set.tileHeight, TiledGid.IsFlippedHorizontally(raw), TiledGid.IsFlippedVertically(raw)));
            index = sourceList.Count - 1;
        }
        sourceByRawGid[raw] = index;
        return index;
    }
}
