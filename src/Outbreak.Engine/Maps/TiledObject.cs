using System.Numerics;

namespace Outbreak.Engine.Maps;

/// <summary>
/// A placed object, in the file's pixel coordinates (y down). Rectangles, ellipses and texts are
/// placed by their top-left corner; tile objects by their bottom-left corner; polygon and polyline
/// points are relative to (<see cref="x"/>, <see cref="y"/>). Use the map's conversions to get
/// world coordinates.
/// </summary>
public sealed class TiledObject
{
    internal readonly List<Vector2> pointList = new();

    public int id { get; internal set; }

    public string name { get; internal set; } = "";

    /// <summary>The object's class ("" for none).</summary>
    public string type { get; internal set; } = "";

    public float x { get; internal set; }

    public float y { get; internal set; }

    public float width { get; internal set; }

    public float height { get; internal set; }

    /// <summary>Clockwise rotation in degrees about (x, y), as the editor shows it.</summary>
    public float rotation { get; internal set; }

    /// <summary>The raw gid of a tile object (flip flags included); 0 for other shapes.</summary>
    public uint gid { get; internal set; }

    public bool visible { get; internal set; } = true;

    public TiledObjectShape shape { get; internal set; }

    /// <summary>Polygon and polyline points in pixels relative to (x, y); empty for other shapes.</summary>
    public IReadOnlyList<Vector2> points => pointList;

    public TiledProperties properties { get; internal set; } = TiledProperties.empty;

    public TiledObjectLayer layer { get; internal set; } = null!;

    public override string ToString() => $"object {id} '{name}' ({(type.Length > 0 ? type : "no class")})";
}
