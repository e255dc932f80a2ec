using Outbreak.Client.UI.Items;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The revive panel's decisions: the summoning item dragged into its slot (the player's
/// <see cref="Player.npcReviveIndex"/>), the item's revival price, and the revive button, usable when
/// the creature is dead and its body has gone and the player has the gold. Reviving empties the slot.
/// Open only while the NPC stays the player's target within reach.
/// </summary>
public sealed class NpcReviveModel
{
    readonly NpcPanelReach reach = new();
    readonly NumberText costText = new();

    public bool visible => reach.visible;

    public SlotState itemSlot { get; private set; }

    public string cost { get; private set; } = "0";

    public bool reviveEnabled { get; private set; }

    public bool Show(Player player) => reach.Open(player);

    public void Hide() => reach.Close();

    /// <summary>One frame: closes when the reach rule says so, else works out the slot. True if shown.</summary>
    public bool Update(Player? player)
    {
        if (reach.Update(player) is null || player == null) return false;
        if (SummoningItem(player, out ItemSlot slot) is not { } data)
        {
            itemSlot = default;
            cost = "0";
            reviveEnabled = false;
            return true;
        }
        itemSlot = ItemSlotView.Of(player, slot);   // dragged out onto nothing, it is emptied
        cost = costText.Integer(data.revivePrice);
        reviveEnabled = slot.item.summonedHealth == 0 && !SummonableItem.IsCreatureInWorld(slot.item) && player.gold >= data.revivePrice;
        return true;
    }

    /// <summary>The definition of the summoning item in the revive slot, or null when the slot holds none.</summary>
    static SummonableItem? SummoningItem(Player player, out ItemSlot slot)
    {
        slot = default;
        int index = player.npcReviveIndex;
        if (index < 0 || index >= player.inventory.Count) return null;
        slot = player.inventory[index];
        return slot.amount > 0 && ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data) ? data as SummonableItem : null;
    }

    /// <summary>The revive button: asks for the revival, then empties the slot. True if it was asked.</summary>
    public bool Revive(Player player)
    {
        if (!visible || !reviveEnabled) return false;
        player.RequestNpcReviveSummonable(player.npcReviveIndex);
        player.npcReviveIndex = -1;
        reviveEnabled = false;
        return true;
    }

    public static string ToolTip(Player player) => SummoningItem(player, out ItemSlot slot) != null ? ItemSlotView.ToolTip(slot) : "";
}
