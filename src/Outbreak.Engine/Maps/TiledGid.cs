namespace Outbreak.Engine.Maps;

/// <summary>
/// A global tile id as stored in tile layers and tile objects: the tile number in its low bits and
/// the flip flags in the high four bits. 0 means no tile.
/// </summary>
public static class TiledGid
{
    public const uint FlippedHorizontally = 0x80000000;
    public const uint FlippedVertically = 0x40000000;
    public const uint FlippedDiagonally = 0x20000000;
    // Only meaningful on hexagonal maps, which are refused; cleared so a stray bit cannot make a huge id.
    public const uint RotatedHexagonal120 = 0x10000000;

    public const uint FlagMask = FlippedHorizontally | FlippedVertically | FlippedDiagonally | RotatedHexagonal120;

    /// <summary>The tile number without the flags.</summary>
    public static uint Id(uint raw) => raw & ~FlagMask;

    /// <summary>Just the flag bits.</summary>
    public static uint Flags(uint raw) => raw & FlagMask;

    public static bool IsFlippedHorizontally(uint raw) => (raw & FlippedHorizontally) != 0;

    public static bool IsFlippedVertically(uint raw) => (raw & FlippedVertically) != 0;

    public static bool IsFlippedDiagonally(uint raw) => (raw & FlippedDiagonally) != 0;
}
