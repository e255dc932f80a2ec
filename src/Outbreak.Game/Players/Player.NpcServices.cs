using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// The services of the targeted NPC: buying from its shop, selling to it, its teleport and the
/// revival of a dead pet or mount. Each
/// command first makes the common NPC checks (idle, a living NPC as the target, within
/// <see cref="interactionRange"/> of it), then its own; every check precedes the first change, and
/// gold and items change together in one step. A sum of gold or a stack that would pass its largest
/// value is refused, never wrapped.
/// </summary>
public sealed partial class Player
{
    /// <summary>Owning client: buys <paramref name="amount"/> units of the targeted NPC's sale item <paramref name="index"/>.</summary>
    public void RequestNpcBuyItem(int index, int amount) => Command(CmdNpcBuyItem, index, amount);

    /// <summary>Owning client: sells <paramref name="amount"/> units from inventory slot <paramref name="index"/>.</summary>
    public void RequestNpcSellItem(int index, int amount) => Command(CmdNpcSellItem, index, amount);

    /// <summary>Owning client: has the targeted NPC teleport the player.</summary>
    public void RequestNpcTeleport() => Command(CmdNpcTeleport);

    /// <summary>Owning client: has the targeted NPC revive the dead creature of the summoning item in inventory slot <paramref name="index"/>.</summary>
    public void RequestNpcReviveSummonable(int index) => Command(CmdNpcReviveSummonable, index);

    /// <summary>The colliders of the player and the entity are at most <see cref="interactionRange"/> apart.</summary>
    public bool IsWithinInteractionRange(Entity other) =>
        collider != null && other.collider != null && Utils.ClosestDistance(collider, other.collider) <= interactionRange;

    /// <summary>The common NPC checks: idle, a target, alive, an NPC, within reach. The NPC, or null.</summary>
    Npc? ServiceNpc()
    {
        if (state != EntityState.Idle) return null;
        if (target is not Npc npc || npc.health <= 0) return null;
        return IsWithinInteractionRange(npc) ? npc : null;
    }

    [Command]
    void CmdNpcBuyItem(int index, int amount)
    {
        if (ServiceNpc() is not { } npc) return;
        if (!IsValidIndex(index, npc.saleItems.Length) || npc.saleItems[index] == null)
        {
            RefuseCommand(nameof(CmdNpcBuyItem), "sale index " + index);
            return;
        }
        ScriptableItem data = npc.saleItems[index];
        Item item = new(data);
        if (amount < 1 || amount > data.maxStack) return;
        if (!TryMultiply(data.buyPrice, amount, out long cost) || gold < cost) return;
        if (!InventoryCanAdd(item, amount)) return;

        gold -= cost;
        InventoryAdd(item, amount);
    }

    [Command]
    void CmdNpcSellItem(int index, int amount)
    {
        if (ServiceNpc() is null) return;
        if (!IsValidIndex(index, inventory.Count))
        {
            RefuseCommand(nameof(CmdNpcSellItem), "inventory index " + index);
            return;
        }
        ItemSlot slot = inventory[index];
        if (slot.amount <= 0 || !slot.item.sellable || HasSummonedCompanion(slot.item)) return;
        if (amount < 1 || amount > slot.amount) return;
        if (!TryMultiply(slot.item.sellPrice, amount, out long earned) || gold > long.MaxValue - earned) return;

        gold += earned;
        slot.DecreaseAmount(amount);
        inventory[index] = slot;
    }

    [Command]
    void CmdNpcTeleport()
    {
        if (ServiceNpc() is not { } npc || npc.teleportTo is not { } destination) return;
        WarpTo(destination.position);
        target = null;
    }

    /// <summary>Revives the creature only once its body has left the world: a body still lying there
    /// would write health 0 over the paid revival when it goes.</summary>
    [Command]
    void CmdNpcReviveSummonable(int index)
    {
        if (ServiceNpc() is not { offersSummonableRevive: true }) return;
        if (!IsValidIndex(index, inventory.Count))
        {
            RefuseCommand(nameof(CmdNpcReviveSummonable), "inventory index " + index);
            return;
        }
        ItemSlot slot = inventory[index];
        if (slot.amount <= 0 || slot.item.data is not SummonableItem summoning) return;
        if (!summoning.CanRevive(slot.item)) return;
        if (summoning.revivePrice < 0 || gold < summoning.revivePrice) return;

        gold -= summoning.revivePrice;
        slot.item = summoning.Revived(slot.item);
        inventory[index] = slot;
    }

    /// <summary>Server: places the player at <paramref name="at"/> at once, stopping its movement; the
    /// owning client is snapped there and the other clients follow through the movement synchronisation.</summary>
    public void WarpTo(Vector2 at)
    {
        if (!ServerActive()) return;
        if (agent == null || !agent.Warp(at))
        {
            Log.Warning($"{name}: warped to {at}, which is not on walkable ground");
            position = at;
        }
        ResetMovement();
    }

    /// <summary>Owning client: an information line that arose on the client itself, shown in the chat.</summary>
    public void ShowInfoMessage(string text)
    {
        if (!ClientActive()) return;
        ShowInfoLine(text);
    }

    /// <summary>price × amount, or false when the product is negative or passes the largest amount of gold.</summary>
    static bool TryMultiply(long price, int amount, out long total)
    {
        total = 0;
        if (price < 0 || amount < 0 || (amount > 0 && price > long.MaxValue / amount)) return false;
        total = price * amount;
        return true;
    }
}
