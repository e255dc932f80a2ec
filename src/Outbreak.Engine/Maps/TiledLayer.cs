using System.Numerics;

namespace Outbreak.Engine.Maps;

/// <summary>Common data of every layer kind.</summary>
public abstract class TiledLayer
{
    public int id { get; internal set; }

    public string name { get; internal set; } = "";

    /// <summary>The layer's class ("" for none).</summary>
    public string type { get; internal set; } = "";

    public bool visible { get; internal set; } = true;

    public float opacity { get; internal set; } = 1;

    /// <summary>This layer's own drawing offset in pixels (y down, as in the file).</summary>
    public Vector2 offset { get; internal set; }

    /// <summary>The offset including every enclosing group's, in pixels (y down).</summary>
    public Vector2 totalOffset => parent == null ? offset : parent.totalOffset + offset;

    /// <summary>The enclosing group layer; null at the top level.</summary>
    public TiledGroupLayer? parent { get; internal set; }

    public TiledProperties properties { get; internal set; } = TiledProperties.empty;

    /// <summary>Names of the enclosing groups and this layer, joined by '/'.</summary>
    public string path => parent == null ? name : parent.path + "/" + name;

    public override string ToString() => $"{GetType().Name} '{path}'";
}
