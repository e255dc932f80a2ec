namespace Outbreak.Engine.Maps;

/// <summary>The kinds of custom property the editor writes.</summary>
public enum TiledPropertyType
{
    String,
    Int,
    Float,
    Bool,
    Color,
    File,
    Object,
}
