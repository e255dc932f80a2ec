using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Client: what a drag between two UI slots, or a drag that ends over nothing, does. The UI names
/// the request after the slot kinds, "OnDragAndDrop_" + source + "_" + destination with the two
/// slot indices, or "OnDragAndClear_" + source with the one index, and this table turns it into an
/// inventory or equipment command, a skill bar edit, a crafting grid edit or the choice of the item
/// in the NPC shop's sell slot or the NPC revive slot. Requests without a
/// handler, and indices that are missing, extra or outside their slots, are ignored.
/// </summary>
public sealed partial class Player
{
    static readonly Dictionary<string, Action<Player, int, int>> dropHandlers = new(StringComparer.Ordinal)
    {
        ["OnDragAndDrop_InventorySlot_InventorySlot"] = static (p, from, to) => p.DropInventoryOnInventory(from, to),
        ["OnDragAndDrop_InventorySlot_TrashSlot"] = static (p, from, _) => p.DropInventoryOnTrash(from),
        ["OnDragAndDrop_TrashSlot_InventorySlot"] = static (p, _, to) => p.DropTrashOnInventory(to),
        ["OnDragAndDrop_InventorySlot_EquipmentSlot"] = static (p, from, to) => p.DropInventoryOnEquipment(from, to),
        ["OnDragAndDrop_EquipmentSlot_InventorySlot"] = static (p, from, to) => p.DropEquipmentOnInventory(from, to),
        ["OnDragAndDrop_InventorySlot_SkillbarSlot"] = static (p, from, to) => p.SetSkillbarToItem(p.inventory, from, to),
        ["OnDragAndDrop_EquipmentSlot_SkillbarSlot"] = static (p, from, to) => p.SetSkillbarToItem(p.equipment, from, to),
        ["OnDragAndDrop_SkillsSlot_SkillbarSlot"] = static (p, from, to) => p.SetSkillbarToSkill(from, to),
        ["OnDragAndDrop_SkillbarSlot_SkillbarSlot"] = static (p, from, to) => p.SwapSkillbarEntries(from, to),
        ["OnDragAndDrop_InventorySlot_CraftingIngredientSlot"] = static (p, from, to) => p.PutIngredient(from, to),
        ["OnDragAndDrop_CraftingIngredientSlot_CraftingIngredientSlot"] = static (p, from, to) => p.SwapIngredients(from, to),
        ["OnDragAndDrop_InventorySlot_NpcSellSlot"] = static (p, from, _) => p.PutForSale(from),
        ["OnDragAndDrop_InventorySlot_NpcReviveSlot"] = static (p, from, _) => p.PutForRevival(from),
        ["OnDragAndDrop_InventorySlot_TradingSlot"] = static (p, from, to) => p.OfferForTrade(from, to),
    };

    static readonly Dictionary<string, Action<Player, int>> clearHandlers = new(StringComparer.Ordinal)
    {
        ["OnDragAndClear_SkillbarSlot"] = static (p, index) => p.ClearSkillbarEntry(index),
        ["OnDragAndClear_CraftingIngredientSlot"] = static (p, index) => p.ClearIngredient(index),
        ["OnDragAndClear_NpcSellSlot"] = static (p, _) => p.npcSellIndex = -1,
        ["OnDragAndClear_NpcReviveSlot"] = static (p, _) => p.npcReviveIndex = -1,
        ["OnDragAndClear_TradingSlot"] = static (p, index) => p.ClearTradeOffer(index),
    };

    /// <summary>Client: the inventory slot in the NPC shop's sell slot; -1 for none.</summary>
    [NotConfigurable] public int npcSellIndex = -1;

    /// <summary>Client: the amount the shop's sell amount field is to show, set when an item is put
    /// into the sell slot (its whole stack); the shop takes it and sets it back to 0.</summary>
    [NotConfigurable] public int npcSellAmountFill;

    /// <summary>Client: the inventory slot in the NPC revive slot; -1 for none.</summary>
    [NotConfigurable] public int npcReviveIndex = -1;

    /// <summary>Client: a request from the user interface, such as "OnDragAndDrop_InventorySlot_EquipmentSlot"
    /// with the source and destination slot indices, or "OnDragAndClear_SkillbarSlot" with the source
    /// index. A request nothing handles is ignored.</summary>
    public void ReceiveUiMessage(string message, int[] indices)
    {
        if (message == null || indices == null) return;
        if (indices.Length == 2 && dropHandlers.TryGetValue(message, out Action<Player, int, int>? drop))
            drop(this, indices[0], indices[1]);
        else if (indices.Length == 1 && clearHandlers.TryGetValue(message, out Action<Player, int>? clear))
            clear(this, indices[0]);
    }

    /// <summary>Both slots hold something and the items are equal in every field.</summary>
    static bool EqualItems(ItemSlot a, ItemSlot b) => a.amount > 0 && b.amount > 0 && a.item.Equals(b.item);

    // ---- inventory, trash and equipment ------------------------------------------------------------

    /// <summary>Onto an equal stack: merge; with a split key held: split; otherwise swap.</summary>
    void DropInventoryOnInventory(int from, int to)
    {
        if (!IsValidIndex(from, inventory.Count) || !IsValidIndex(to, inventory.Count)) return;
        if (EqualItems(inventory[from], inventory[to])) RequestInventoryMerge(from, to);
        else if (Utils.AnyKeyPressed(inventorySplitKeys)) RequestInventorySplit(from, to);
        else RequestSwapInventoryInventory(from, to);
    }

    void DropInventoryOnTrash(int from)
    {
        if (IsValidIndex(from, inventory.Count)) RequestSwapInventoryTrash(from);
    }

    void DropTrashOnInventory(int to)
    {
        if (IsValidIndex(to, inventory.Count)) RequestSwapTrashInventory(to);
    }

    void DropInventoryOnEquipment(int inventoryIndex, int equipmentIndex)
    {
        if (!IsValidIndex(inventoryIndex, inventory.Count) || !IsValidIndex(equipmentIndex, equipment.Count)) return;
        if (EqualItems(inventory[inventoryIndex], equipment[equipmentIndex])) RequestMergeInventoryEquip(inventoryIndex, equipmentIndex);
        else RequestSwapInventoryEquip(inventoryIndex, equipmentIndex);
    }

    /// <summary>The swap names the inventory slot first, whichever way the drag went.</summary>
    void DropEquipmentOnInventory(int equipmentIndex, int inventoryIndex)
    {
        if (!IsValidIndex(inventoryIndex, inventory.Count) || !IsValidIndex(equipmentIndex, equipment.Count)) return;
        if (EqualItems(equipment[equipmentIndex], inventory[inventoryIndex])) RequestMergeEquipInventory(equipmentIndex, inventoryIndex);
        else RequestSwapInventoryEquip(inventoryIndex, equipmentIndex);
    }

    // ---- the skill bar (client only; saved with the client's settings) -------------------------------

    void SetSkillbarToItem(IReadOnlyList<ItemSlot> slots, int from, int entry)
    {
        if (!IsValidIndex(from, slots.Count) || !IsValidIndex(entry, skillbar.Length)) return;
        ItemSlot slot = slots[from];
        if (slot.amount > 0 && ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data))
            skillbar[entry].reference = data.name;
    }

    void SetSkillbarToSkill(int skillIndex, int entry)
    {
        if (!IsValidIndex(skillIndex, skills.Count) || !IsValidIndex(entry, skillbar.Length)) return;
        if (ScriptableSkill.All.TryGetValue(skills[skillIndex].hash, out ScriptableSkill? data))
            skillbar[entry].reference = data.name;
    }

    /// <summary>The entries exchange what they trigger; each keeps its hot key.</summary>
    void SwapSkillbarEntries(int a, int b)
    {
        if (!IsValidIndex(a, skillbar.Length) || !IsValidIndex(b, skillbar.Length)) return;
        (skillbar[a].reference, skillbar[b].reference) = (skillbar[b].reference, skillbar[a].reference);
    }

    void ClearSkillbarEntry(int entry)
    {
        if (IsValidIndex(entry, skillbar.Length)) skillbar[entry].reference = "";
    }

    // ---- the crafting grid (client only; left alone while a craft request is out) ------------------

    /// <summary>The inventory slot takes the grid place, unless it is in the grid already.</summary>
    void PutIngredient(int inventoryIndex, int place)
    {
        if (craftingState == CraftingState.InProgress) return;
        if (!IsValidIndex(inventoryIndex, inventory.Count) || !IsValidIndex(place, craftingIndices.Count)) return;
        if (craftingIndices.Contains(inventoryIndex)) return;
        craftingIndices[place] = inventoryIndex;
        craftingState = CraftingState.None;
    }

    void SwapIngredients(int a, int b)
    {
        if (craftingState == CraftingState.InProgress) return;
        if (!IsValidIndex(a, craftingIndices.Count) || !IsValidIndex(b, craftingIndices.Count)) return;
        (craftingIndices[a], craftingIndices[b]) = (craftingIndices[b], craftingIndices[a]);
        craftingState = CraftingState.None;
    }

    void ClearIngredient(int place)
    {
        if (craftingState == CraftingState.InProgress) return;
        if (!IsValidIndex(place, craftingIndices.Count)) return;
        craftingIndices[place] = -1;
        craftingState = CraftingState.None;
    }

    // ---- the NPC shop's sell slot and the revive slot (client only) -----------------------------------

    /// <summary>A sellable item with no creature of its own out goes into the sell slot, its whole
    /// stack in the amount field.</summary>
    void PutForSale(int inventoryIndex)
    {
        if (!IsValidIndex(inventoryIndex, inventory.Count)) return;
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount <= 0 || !ScriptableItem.All.ContainsKey(slot.item.hash)) return;
        if (!slot.item.sellable || HasSummonedCompanion(slot.item)) return;
        npcSellIndex = inventoryIndex;
        npcSellAmountFill = slot.amount;
    }

    /// <summary>An item that summons a creature (a pet or a mount) goes into the revive slot.</summary>
    void PutForRevival(int inventoryIndex)
    {
        if (!IsValidIndex(inventoryIndex, inventory.Count)) return;
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount > 0 && ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data) && data is SummonableItem)
            npcReviveIndex = inventoryIndex;
    }
}
