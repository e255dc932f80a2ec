using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// When an NPC panel may stay open: it opens for the NPC the player targets within its interaction
/// range, and closes by itself in the first frame without a player, with another target (or none),
/// or with the NPC out of reach.
/// </summary>
public sealed class NpcPanelReach
{
    public bool visible { get; private set; }

    /// <summary>The NPC the panel was opened for, while <see cref="visible"/>.</summary>
    public Npc? npc { get; private set; }

    /// <summary>Opens for the player's target if it is an NPC in reach; true if it did.</summary>
    public bool Open(Player player)
    {
        if (NpcInReach(player) is not { } found) return false;
        npc = found;
        visible = true;
        return true;
    }

    public void Close()
    {
        visible = false;
        npc = null;
    }

    /// <summary>One frame: the NPC while the panel stays open, else null (and the panel is closed).</summary>
    public Npc? Update(Player? player)
    {
        if (!visible) return null;
        if (player == null || NpcInReach(player) is not { } found || found != npc)
        {
            Close();
            return null;
        }
        return found;
    }

    /// <summary>The player's target when it is an NPC whose collider is within the player's interaction range.</summary>
    public static Npc? NpcInReach(Player player) =>
        player.target is Npc target && player.IsWithinInteractionRange(target) ? target : null;
}
