namespace Outbreak.Client.UI.Items;

/// <summary>
/// What one slot widget shows this frame: an icon (a frame name of the icon sheet) or nothing, the
/// amount (shown when above 1), the part of the cool-down still to run (0 to 1) with its seconds as
/// text when a skill shows them, and whether the slot can be dragged and clicked.
/// </summary>
public struct SlotState
{
    public string? icon;
    public int amount;
    public float cooldown;
    public string? cooldownText;
    public bool dragable;
    public bool clickable;

    /// <summary>An image is shown.</summary>
    public readonly bool filled => icon != null;

    /// <summary>The amount label is shown.</summary>
    public readonly bool showAmount => amount > 1;
}
