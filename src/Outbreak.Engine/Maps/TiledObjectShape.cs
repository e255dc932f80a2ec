namespace Outbreak.Engine.Maps;

public enum TiledObjectShape
{
    Rectangle,
    Point,
    Ellipse,
    Polygon,
    Polyline,
    /// <summary>A tile placed as an object (it has a gid; its position is its bottom-left corner).</summary>
    Tile,
    Text,
}
