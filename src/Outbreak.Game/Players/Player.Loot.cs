using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Taking the gold and the items of the dead monster the player targets, from within
/// <see cref="interactionRange"/>. Gold is shared among the party members nearby when the party
/// shares gold.
/// </summary>
public sealed partial class Player
{
    public void RequestTakeLootGold() => Command(CmdTakeLootGold);

    public void RequestTakeLootItem(int index) => Command(CmdTakeLootItem, index);

    /// <summary>The targeted monster if the player may loot it now: idle, moving or casting, and the
    /// target a dead monster within reach of the two colliders.</summary>
    Monster? LootableTarget()
    {
        if (!InventoryOperationsAllowed()) return null;
        if (target is not Monster monster || monster.health != 0) return null;
        if (collider == null || monster.collider == null) return null;
        return Utils.ClosestDistance(collider, monster.collider) <= interactionRange ? monster : null;
    }

    [Command]
    void CmdTakeLootGold()
    {
        if (LootableTarget() is not { } monster) return;
        long gold = monster.gold;
        // The members near the looter include the looter itself; none at all only without a network
        // identity, and then the looter takes everything.
        List<Player> members = party.partyId > 0 && party.shareGold ? GetPartyMembersInProximity() : [];
        if (members.Count > 0)
        {
            // Rounded up in 32-bit floats: the members together may get slightly more than there was.
            long share = (long)MathF.Ceiling((float)gold / members.Count);
            foreach (Player member in members) member.gold += share;
        }
        else
        {
            this.gold += gold;
        }
        monster.gold = 0;
    }

    /// <summary>Moves the whole stack of the monster's slot into the inventory, or nothing when it does not fit.</summary>
    [Command]
    void CmdTakeLootItem(int index)
    {
        if (LootableTarget() is not { } monster) return;
        if (!IsValidIndex(index, monster.inventory.Count))
        {
            RefuseCommand(nameof(CmdTakeLootItem), "loot index " + index);
            return;
        }
        ItemSlot slot = monster.inventory[index];
        if (slot.amount == 0 || !InventoryAdd(slot.item, slot.amount)) return;
        slot.amount = 0;
        monster.inventory[index] = slot;
    }
}
