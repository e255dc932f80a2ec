using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Draws one sprite at its object's position. Higher sorting orders are drawn over lower ones;
/// the colour (RGBA, 0 to 1) tints the sprite. No sprite draws nothing.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;

    public int sortingOrder;

    public Vector4 color = Vector4.One;
}
