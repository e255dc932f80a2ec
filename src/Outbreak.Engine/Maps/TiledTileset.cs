namespace Outbreak.Engine.Maps;

/// <summary>
/// A tileset as used by a map: embedded in the map or read from an external file. The image is only
/// named here; whether the file exists is the renderer's concern, so a tileset without art still loads.
/// </summary>
public sealed class TiledTileset
{
    internal TiledTileset() { }

    public int firstGid { get; internal set; }

    public string name { get; internal set; } = "";

    /// <summary>The external file as the map names it; null for an embedded tileset.</summary>
    public string? source { get; internal set; }

    public int tileWidth { get; internal set; }

    public int tileHeight { get; internal set; }

    public int tileCount { get; internal set; }

    public int columns { get; internal set; }

    /// <summary>Pixels between neighbouring tiles in the image.</summary>
    public int spacing { get; internal set; }

    /// <summary>Pixels between the image's edges and its outer tiles.</summary>
    public int margin { get; internal set; }

    /// <summary>The image's size in pixels as the file gives it; 0 when not given.</summary>
    public int imageWidth { get; internal set; }

    public int imageHeight { get; internal set; }

    /// <summary>The tileset image as written (relative to the file that defines the tileset); null if none.</summary>
    public string? image { get; internal set; }

    /// <summary>The image's full path, resolved against the defining file; null if none.</summary>
    public string? imagePath { get; internal set; }

    public TiledProperties properties { get; internal set; } = TiledProperties.empty;

    internal Dictionary<int, TiledTile> tileById { get; } = new();

    /// <summary>Tiles that have a class, properties or an image of their own.</summary>
    public IEnumerable<TiledTile> tiles => tileById.Values;

    /// <summary>Number of gids this tileset covers: its tile count, or one past the highest tile id
    /// of an image collection.</summary>
    public int gidCount => Math.Max(tileCount, tileById.Count == 0 ? 0 : tileById.Keys.Max() + 1);

    public bool ContainsGid(uint gid) => gid >= firstGid && gid < (long)firstGid + gidCount;

    /// <summary>
    /// Fills in what older editor versions did not write: without a column count or a tile count,
    /// both follow from the image, as the editor computes them: columns = (imagewidth − 2 × margin +
    /// spacing) / (tilewidth + spacing), rows likewise with the heights, tilecount = columns × rows.
    /// A tileset without an image size (a collection of single images) keeps what it has.
    /// </summary>
    internal void DeriveMissingCounts(bool columnsGiven, bool tileCountGiven)
    {
        if (columnsGiven && tileCountGiven) return;
        if (image == null || imageWidth <= 0 || imageHeight <= 0) return;
        long columnsInImage = TilesAlong(imageWidth, tileWidth);
        long rowsInImage = TilesAlong(imageHeight, tileHeight);
        if (!columnsGiven) columns = (int)columnsInImage;
        if (!tileCountGiven) tileCount = (int)Math.Min(columnsInImage * rowsInImage, int.MaxValue);
    }

    long TilesAlong(int imageSize, int tileSize)
    {
        long step = (long)tileSize + spacing;
        if (tileSize <= 0 || step <= 0) return 0;
        return Math.Max(0, ((long)imageSize - 2L * margin + spacing) / step);
    }

    /// <summary>The tile's own data by id inside this tileset; null when it has none.</summary>
    public TiledTile? GetTile(int localId) => tileById.GetValueOrDefault(localId);
}
