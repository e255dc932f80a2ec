using Outbreak.Game.Entities;

namespace Outbreak.Client.UI.Hud;

/// <summary>What one buff slot shows: the buff (its icon and tooltip follow from it), its total time
/// (the bar's maximum) and its remaining time (the bar's value).</summary>
public readonly record struct BuffSlot(Buff buff, float buffTime, float remaining)
{
    /// <summary>The buff's frame in the icon sheet.</summary>
    public string icon => BuffSlots.IconOf(buff);
}
