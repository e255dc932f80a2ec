namespace Outbreak.Engine.Maps;

/// <summary>A layer of placed objects (shapes, points, tile objects, texts).</summary>
public sealed class TiledObjectLayer : TiledLayer
{
    internal readonly List<TiledObject> objectList = new();

    public IReadOnlyList<TiledObject> objects => objectList;
}
