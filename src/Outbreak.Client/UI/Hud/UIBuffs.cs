using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>The local player's buffs: one slot each with its icon, tooltip and remaining time.</summary>
public sealed class UIBuffs
{
    public bool visible { get; private set; }

    public BuffSlots slots { get; } = new();

    public void Update(Player? player)
    {
        visible = player != null;
        slots.Update(player);
    }
}
