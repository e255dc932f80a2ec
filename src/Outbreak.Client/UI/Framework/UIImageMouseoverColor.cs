using Microsoft.Xna.Framework;

namespace Outbreak.Client.UI.Framework;

/// <summary>The tint of an image under the pointer: <see cref="highlightColor"/> from pointer entry,
/// the colour it had before (<see cref="defaultColor"/>) again from pointer exit.</summary>
public sealed class UIImageMouseoverColor
{
    public Color highlightColor = Color.White;

    public Color defaultColor { get; private set; } = Color.White;

    public bool hovered { get; private set; }

    /// <summary>The colour to show on entry, remembering <paramref name="current"/>.</summary>
    public Color PointerEnter(Color current)
    {
        if (!hovered) defaultColor = current;
        hovered = true;
        return highlightColor;
    }

    /// <summary>The colour to show on exit: the one remembered at entry.</summary>
    public Color PointerExit()
    {
        hovered = false;
        return defaultColor;
    }
}
