using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The inventory commands of the owning client: the trash slot, moving, splitting and merging stacks,
/// using items, and the item cool-downs. Every command checks all of its arguments against the
/// current lists before it writes anything, so a refused command changes nothing; an index from the
/// client is only ever used after the range check. Refusals are silent, except that arguments no
/// honest client sends are logged at most once per second (see <see cref="RefuseCommand"/>).
/// </summary>
public sealed partial class Player : IItemUser
{
    /// <summary>Inventory, equipment and loot commands are taken while idle, moving or casting.</summary>
    public bool InventoryOperationsAllowed()
    {
        string current = state;
        return current == EntityState.Idle || current == EntityState.Moving || current == EntityState.Casting;
    }

    // Every index a client sends passes this before it reaches a list: any int arrives, and a
    // negative or too large one would throw inside the list in the middle of the server's frame.
    static bool IsValidIndex(int index, int count) => 0 <= index && index < count;

    /// <summary>True while the item's creature is out in the world; such an item must stay in the inventory.</summary>
    static bool HasSummonedCompanion(Item item) => GameObject.IsAlive(item.summoned);

    // ---- requests of the owning client ---------------------------------------------------------

    public void RequestSwapInventoryTrash(int inventoryIndex) => Command(CmdSwapInventoryTrash, inventoryIndex);

    public void RequestSwapTrashInventory(int inventoryIndex) => Command(CmdSwapTrashInventory, inventoryIndex);

    public void RequestSwapInventoryInventory(int fromIndex, int toIndex) => Command(CmdSwapInventoryInventory, fromIndex, toIndex);

    public void RequestInventorySplit(int fromIndex, int toIndex) => Command(CmdInventorySplit, fromIndex, toIndex);

    public void RequestInventoryMerge(int fromIndex, int toIndex) => Command(CmdInventoryMerge, fromIndex, toIndex);

    public void RequestUseInventoryItem(int index) => Command(CmdUseInventoryItem, index);

    // ---- trash ---------------------------------------------------------------------------------

    /// <summary>Destroys the trash's content by putting the inventory slot there.</summary>
    [Command]
    void CmdSwapInventoryTrash(int inventoryIndex)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!IsValidIndex(inventoryIndex, inventory.Count))
        {
            RefuseCommand(nameof(CmdSwapInventoryTrash), "inventory index " + inventoryIndex);
            return;
        }
        ItemSlot slot = inventory[inventoryIndex];
        // A summoned creature's item must not be destroyed while the creature is out: the creature
        // would lose the item that keeps its health, level and experience.
        if (slot.amount == 0 || !slot.item.destroyable || HasSummonedCompanion(slot.item)) return;
        trash = slot;
        slot.amount = 0;
        inventory[inventoryIndex] = slot;
    }

    /// <summary>Swaps the trash with the inventory slot: brings the last trashed stack back.</summary>
    [Command]
    void CmdSwapTrashInventory(int inventoryIndex)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!IsValidIndex(inventoryIndex, inventory.Count))
        {
            RefuseCommand(nameof(CmdSwapTrashInventory), "inventory index " + inventoryIndex);
            return;
        }
        ItemSlot slot = inventory[inventoryIndex];
        // The inventory slot goes into the trash, where the next trashed stack destroys it: the same
        // rules as trashing it directly, a summoned creature's item included, so that this swap is not
        // a way around them.
        if (slot.amount > 0 && (!slot.item.destroyable || HasSummonedCompanion(slot.item))) return;
        inventory[inventoryIndex] = trash;
        trash = slot;
    }

    // ---- moving inside the inventory -----------------------------------------------------------

    /// <summary>The checks every two-slot inventory command starts with.</summary>
    bool InventoryPairAllowed(string command, int fromIndex, int toIndex)
    {
        if (!InventoryOperationsAllowed()) return false;
        if (!IsValidIndex(fromIndex, inventory.Count) || !IsValidIndex(toIndex, inventory.Count))
        {
            RefuseCommand(command, "inventory indices " + fromIndex + ", " + toIndex);
            return false;
        }
        return fromIndex != toIndex;
    }

    [Command]
    void CmdSwapInventoryInventory(int fromIndex, int toIndex)
    {
        if (!InventoryPairAllowed(nameof(CmdSwapInventoryInventory), fromIndex, toIndex)) return;
        ItemSlot from = inventory[fromIndex];
        ItemSlot to = inventory[toIndex];
        inventory[fromIndex] = to;
        inventory[toIndex] = from;
    }

    /// <summary>Moves half of a stack (rounded down) into an empty slot: 5 becomes 3 and 2.</summary>
    [Command]
    void CmdInventorySplit(int fromIndex, int toIndex)
    {
        if (!InventoryPairAllowed(nameof(CmdInventorySplit), fromIndex, toIndex)) return;
        ItemSlot from = inventory[fromIndex];
        ItemSlot to = inventory[toIndex];
        if (from.amount < 2 || to.amount != 0) return;
        int half = from.amount / 2;
        from.amount -= half;
        inventory[fromIndex] = from;
        inventory[toIndex] = new ItemSlot(from.item, half);
    }

    /// <summary>Moves as much of one stack onto an equal item's stack as it takes.</summary>
    [Command]
    void CmdInventoryMerge(int fromIndex, int toIndex)
    {
        if (!InventoryPairAllowed(nameof(CmdInventoryMerge), fromIndex, toIndex)) return;
        ItemSlot from = inventory[fromIndex];
        ItemSlot to = inventory[toIndex];
        if (from.amount == 0 || to.amount == 0 || !from.item.Equals(to.item)) return;
        int moved = to.IncreaseAmount(from.amount);
        from.DecreaseAmount(moved);
        inventory[fromIndex] = from;
        inventory[toIndex] = to;
    }

    // ---- using items ---------------------------------------------------------------------------

    /// <summary>Uses the item if its definition allows it now, then tells every observer which item it was.</summary>
    [Command]
    void CmdUseInventoryItem(int index)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!IsValidIndex(index, inventory.Count))
        {
            RefuseCommand(nameof(CmdUseInventoryItem), "inventory index " + index);
            return;
        }
        ItemSlot slot = inventory[index];
        if (slot.amount == 0 || slot.item.data is not UsableItem usable || !usable.CanUse(this, index)) return;
        Item used = slot.item;
        usable.Use(this, index);
        Rpc(RpcUsedItem, used);
    }

    /// <summary>Observers: an item was used; its definition shows the feedback.</summary>
    [ClientRpc]
    void RpcUsedItem(Item item)
    {
        if (ScriptableItem.All.TryGetValue(item.hash, out ScriptableItem? data) && data is UsableItem usable) usable.OnUsed(this);
    }

    // ---- cool-downs ----------------------------------------------------------------------------

    /// <summary>Seconds until items of the category may be used again; 0 when ready.</summary>
    public float GetItemCooldown(string cooldownCategory)
    {
        double now = networkTime;
        return itemCooldowns.TryGetValue(cooldownCategory, out double end) && end > now ? (float)(end - now) : 0;
    }

    /// <summary>Server: items of the category may be used again <paramref name="cooldown"/> seconds from now.</summary>
    public void SetItemCooldown(string cooldownCategory, float cooldown) => itemCooldowns[cooldownCategory] = networkTime + cooldown;

    // ---- the item user the item definitions see ------------------------------------------------

    Entity IItemUser.entity => this;

    /// <summary>The required category of every equipment slot, read from <see cref="equipmentInfo"/>.</summary>
    public IReadOnlyList<string> equipmentRequiredCategories => requiredCategories ??= new EquipmentCategories(this);

    /// <summary>An equipment item's use: the item has just passed its own fit check (and started its
    /// cool-down, which the full check would now refuse), so only the indices are checked here.</summary>
    void IItemUser.SwapInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        if (IsValidIndex(inventoryIndex, inventory.Count) && IsValidIndex(equipmentIndex, equipment.Count))
            WriteInventoryEquipSwap(inventoryIndex, equipmentIndex);
    }

    /// <summary>The required categories as a list view without copies; follows a replaced
    /// <see cref="equipmentInfo"/> array.</summary>
    sealed class EquipmentCategories(Player player) : IReadOnlyList<string>
    {
        public string this[int index] => player.equipmentInfo[index].requiredCategory ?? "";

        public int Count => player.equipmentInfo.Length;

        public IEnumerator<string> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    // ---- refusals ------------------------------------------------------------------------------

    /// <summary>Server: a command with arguments no honest client sends was dropped. Logged at most
    /// once per second and within the log budget of the sender's address, so that a flood of them
    /// cannot flood the log.</summary>
    void RefuseCommand(string command, string reason)
    {
        double now = networkTime;
        if (now - lastRefusalLogTime < 1 && now >= lastRefusalLogTime) return;
        lastRefusalLogTime = now;
        LogFromOwner(LogSeverity.Warning, command + ": refused " + reason + " from " + name);
    }
}
