using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The loot window's decisions. <see cref="Show"/> opens it; every frame it stays open only while the
/// player's target is a dead monster within the player's interaction range that still has gold or an
/// item, and closes by itself otherwise. It shows the gold (a click takes it) and one entry per
/// filled slot of the monster; an entry can be taken only when the whole stack fits the inventory.
/// </summary>
public sealed class LootModel
{
    readonly NumberText goldText = new();
    readonly List<LootEntry> entryList = new();

    public bool visible { get; private set; }

    /// <summary>The monster shown, while <see cref="visible"/>.</summary>
    public Monster? monster { get; private set; }

    public IReadOnlyList<LootEntry> entries => entryList;

    public void Show() => visible = true;

    public void Hide()
    {
        visible = false;
        monster = null;
        entryList.Clear();
    }

    /// <summary>One frame: closes when the rules say so, else recomputes the entries. True if shown.</summary>
    public bool Update(Player? player)
    {
        if (!visible) return false;
        if (player == null || LootableTarget(player) is not { } target)
        {
            Hide();
            return false;
        }
        monster = target;
        entryList.Clear();
        for (int i = 0; i < target.inventory.Count; i++)
        {
            ItemSlot slot = target.inventory[i];
            if (slot.amount <= 0) continue;
            bool known = ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data);
            SlotState state = ItemSlotView.Of(player, slot);
            state.dragable = false;
            state.clickable = known && player.InventoryCanAdd(slot.item, slot.amount);
            entryList.Add(new LootEntry { slot = state, commandIndex = CommandIndex(target, slot.item), monsterSlot = i, name = data?.name ?? "" });
        }
        return true;
    }

    /// <summary>The target if it is a dead monster in reach with loot left; else null.</summary>
    public static Monster? LootableTarget(Player player)
    {
        if (player.target is not Monster target || target.health > 0 || !target.HasLoot()) return null;
        if (player.collider == null || target.collider == null) return null;
        return Utils.ClosestDistance(player.collider, target.collider) <= player.interactionRange ? target : null;
    }

    /// <summary>The first filled slot of the monster holding an equal item.</summary>
    static int CommandIndex(Monster target, Item item)
    {
        for (int i = 0; i < target.inventory.Count; i++)
        {
            ItemSlot slot = target.inventory[i];
            if (slot.amount > 0 && slot.item.Equals(item)) return i;
        }
        return -1;
    }

    public bool goldShown => monster is { gold: > 0 };

    public string Gold() => goldText.Integer(monster?.gold ?? 0);

    /// <summary>A click on the gold: true if the take was sent.</summary>
    public bool TakeGold(Player player)
    {
        if (!goldShown) return false;
        player.RequestTakeLootGold();
        return true;
    }

    /// <summary>A click on entry <paramref name="position"/>: true if the take was sent.</summary>
    public bool TakeItem(Player player, int position)
    {
        if (position < 0 || position >= entryList.Count || !entryList[position].slot.clickable) return false;
        player.RequestTakeLootItem(entryList[position].commandIndex);
        return true;
    }

    public string ToolTip(int position)
    {
        if (monster == null || position < 0 || position >= entryList.Count) return "";
        int slot = entryList[position].monsterSlot;
        return slot < monster.inventory.Count ? ItemSlotView.ToolTip(monster.inventory[slot]) : "";
    }
}
