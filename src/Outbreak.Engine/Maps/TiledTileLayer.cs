namespace Outbreak.Engine.Maps;

/// <summary>
/// A layer of tiles. The stored area starts at tile (<see cref="x"/>, <see cref="y"/>) and spans
/// <see cref="width"/> by <see cref="height"/> tiles, in the file's tile coordinates (row 0 at the top).
/// A finite map's layers start at (0, 0); an infinite map's layers cover the bounding box of their
/// chunks, with empty cells where no chunk is. Cells outside the area read as 0 (no tile).
/// </summary>
public sealed class TiledTileLayer : TiledLayer
{
    internal uint[] cells = [];

    public int x { get; internal set; }

    public int y { get; internal set; }

    public int width { get; internal set; }

    public int height { get; internal set; }

    /// <summary>The raw gids (flip flags included) row by row from the top-left of the stored area.</summary>
    public ReadOnlySpan<uint> data => cells;

    public bool Contains(int tileX, int tileY) =>
        tileX >= x && tileY >= y && tileX < x + width && tileY < y + height;

    /// <summary>The raw gid at a tile, flip flags included; 0 outside the stored area.</summary>
    public uint GetRaw(int tileX, int tileY) =>
        Contains(tileX, tileY) ? cells[(tileY - y) * width + (tileX - x)] : 0;

    /// <summary>The gid at a tile without flip flags; 0 for no tile.</summary>
    public uint GetGid(int tileX, int tileY) => TiledGid.Id(GetRaw(tileX, tileY));
}
