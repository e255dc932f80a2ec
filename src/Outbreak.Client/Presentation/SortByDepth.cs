using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Every frame sets the renderer's sorting order from its object's height, so that objects lower on
/// the screen are drawn in front of those above them.
/// </summary>
public sealed class SortByDepth : Component
{
    public SpriteRenderer? renderer;

    /// <summary>Sorting steps per world unit.</summary>
    public int precision = 100;

    /// <summary>Added to the height before sorting.</summary>
    public int offset;

    protected override void Update()
    {
        if (renderer == null) return;
        renderer.sortingOrder = -(int)MathF.Round((position.Y + offset) * precision, MidpointRounding.ToEven);
    }
}
