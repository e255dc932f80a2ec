namespace Outbreak.Engine.Maps;

/// <summary>A layer that shows one image; read so maps that have one load, not otherwise used.</summary>
public sealed class TiledImageLayer : TiledLayer
{
    /// <summary>The image as written; null if none.</summary>
    public string? image { get; internal set; }
}
