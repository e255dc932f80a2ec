using System.Numerics;

namespace Outbreak.Client.Presentation;

/// <summary>How the tile map draws a tile when it is not animating: a sprite (or none), its transform
/// within the cell and its tint (RGBA, 0 to 1).</summary>
public readonly record struct TileData(Sprite? sprite, Matrix3x2 transform, Vector4 color);
