namespace Outbreak.Engine.Maps;

/// <summary>A layer that holds other layers (which may be groups again).</summary>
public sealed class TiledGroupLayer : TiledLayer
{
    internal readonly List<TiledLayer> layerList = new();

    public IReadOnlyList<TiledLayer> layers => layerList;
}
