namespace Outbreak.Client.UI.Framework;

/// <summary>
/// When a slot's tooltip shows: <see cref="delay"/> seconds after the pointer entered, until it
/// leaves or the slot is hidden. The owner sets <see cref="text"/> every frame while
/// <see cref="IsVisible"/>, so a tooltip is computed only while someone reads it.
/// </summary>
public sealed class UIShowToolTip
{
    public const float delay = 0.5f;

    float hovered = -1;

    /// <summary>The text of the tooltip; an empty text shows none.</summary>
    public string text = "";

    public bool IsVisible { get; private set; }

    public void PointerEnter()
    {
        if (hovered < 0) hovered = 0;
    }

    /// <summary>Pointer exit, and the slot being hidden or destroyed: cancels and removes the tooltip.</summary>
    public void PointerExit()
    {
        hovered = -1;
        IsVisible = false;
    }

    /// <summary>One frame of <paramref name="deltaTime"/> seconds.</summary>
    public void Update(float deltaTime)
    {
        if (hovered < 0) return;
        hovered += deltaTime;
        if (hovered >= delay) IsVisible = true;
    }
}
