namespace Outbreak.Engine.Maps;

/// <summary>Per-tile data of a tileset: its class and custom properties.</summary>
public sealed class TiledTile
{
    internal TiledTile(int id, string type, TiledProperties properties, string? image)
    {
        this.id = id;
        this.type = type;
        this.properties = properties;
        this.image = image;
    }

    /// <summary>Id of the tile inside its tileset (gid minus the tileset's first gid).</summary>
    public int id { get; }

    /// <summary>The tile's class ("" for none).</summary>
    public string type { get; }

    public TiledProperties properties { get; }

    /// <summary>Image of this tile in an image-collection tileset, as written; null otherwise.</summary>
    public string? image { get; }
}
