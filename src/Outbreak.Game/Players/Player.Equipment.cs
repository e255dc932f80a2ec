using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// Equipping and unequipping, stacking onto and off equipment (ammunition), and on clients the record
/// of which sprites each equipment location shows. All checks come before the first write.
/// </summary>
public sealed partial class Player
{
    public void RequestSwapInventoryEquip(int inventoryIndex, int equipmentIndex) => Command(CmdSwapInventoryEquip, inventoryIndex, equipmentIndex);

    public void RequestMergeInventoryEquip(int inventoryIndex, int equipmentIndex) => Command(CmdMergeInventoryEquip, inventoryIndex, equipmentIndex);

    public void RequestMergeEquipInventory(int equipmentIndex, int inventoryIndex) => Command(CmdMergeEquipInventory, equipmentIndex, inventoryIndex);

    [Command]
    void CmdSwapInventoryEquip(int inventoryIndex, int equipmentIndex) => SwapInventoryEquip(inventoryIndex, equipmentIndex);

    [Command]
    void CmdMergeInventoryEquip(int inventoryIndex, int equipmentIndex) => MergeInventoryEquip(inventoryIndex, equipmentIndex);

    /// <summary>Server: equips the inventory slot's item into the equipment slot and puts what was
    /// there into the inventory slot. An empty inventory slot takes any equipped item (unequipping);
    /// a filled one must fit the equipment slot.</summary>
    public void SwapInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!EquipmentPairIsValid(nameof(SwapInventoryEquip), inventoryIndex, equipmentIndex)) return;
        ItemSlot slot = inventory[inventoryIndex];
        if (slot.amount > 0 && (slot.item.data is not EquipmentItem item || !item.CanEquip(this, inventoryIndex, equipmentIndex))) return;
        WriteInventoryEquipSwap(inventoryIndex, equipmentIndex);
    }

    /// <summary>Server: stacks the inventory slot onto an equal equipped item, as far as it takes.</summary>
    public void MergeInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!EquipmentPairIsValid(nameof(MergeInventoryEquip), inventoryIndex, equipmentIndex)) return;
        ItemSlot slot = inventory[inventoryIndex];
        ItemSlot equipped = equipment[equipmentIndex];
        if (slot.amount == 0 || equipped.amount == 0 || !slot.item.Equals(equipped.item)) return;
        int moved = equipped.IncreaseAmount(slot.amount);
        slot.DecreaseAmount(moved);
        inventory[inventoryIndex] = slot;
        equipment[equipmentIndex] = equipped;
    }

    /// <summary>Stacks the equipped item onto an equal inventory stack, as far as it takes.</summary>
    [Command]
    void CmdMergeEquipInventory(int equipmentIndex, int inventoryIndex)
    {
        if (!InventoryOperationsAllowed()) return;
        if (!EquipmentPairIsValid(nameof(CmdMergeEquipInventory), inventoryIndex, equipmentIndex)) return;
        ItemSlot slot = inventory[inventoryIndex];
        ItemSlot equipped = equipment[equipmentIndex];
        if (slot.amount == 0 || equipped.amount == 0 || !slot.item.Equals(equipped.item)) return;
        int moved = slot.IncreaseAmount(equipped.amount);
        equipped.DecreaseAmount(moved);
        equipment[equipmentIndex] = equipped;
        inventory[inventoryIndex] = slot;
    }

    bool EquipmentPairIsValid(string operation, int inventoryIndex, int equipmentIndex)
    {
        if (IsValidIndex(inventoryIndex, inventory.Count) && IsValidIndex(equipmentIndex, equipment.Count)) return true;
        RefuseCommand(operation, "inventory index " + inventoryIndex + " with equipment index " + equipmentIndex);
        return false;
    }

    /// <summary>The equipment slot gets the inventory slot's content, then the inventory slot the former equipment.</summary>
    void WriteInventoryEquipSwap(int inventoryIndex, int equipmentIndex)
    {
        ItemSlot slot = inventory[inventoryIndex];
        ItemSlot equipped = equipment[equipmentIndex];
        equipment[equipmentIndex] = slot;
        inventory[inventoryIndex] = equipped;
    }

    // ---- equipment visuals (client) -------------------------------------------------------------

    /// <summary>Clients: shows the equipment as it arrived, then follows every change of it.</summary>
    public override void OnStartClient()
    {
        base.OnStartClient();
        for (int i = 0; i < equipment.Count; i++) RefreshLocation(i);
        equipment.onChange += OnEquipmentChanged;
    }

    void OnEquipmentChanged(SyncListOperation operation, int index, ItemSlot oldSlot, ItemSlot newSlot) => RefreshLocation(index);

    /// <summary>Clients: records in <see cref="locationSprites"/> the sprites the slot's location shows:
    /// the equipped item's, or none when the slot is empty. Slots without a category or a location
    /// show nothing and are left alone.</summary>
    public void RefreshLocation(int index)
    {
        if (!IsValidIndex(index, equipmentInfo.Length)) return;
        EquipmentInfo info = equipmentInfo[index];
        if (string.IsNullOrEmpty(info.requiredCategory) || string.IsNullOrEmpty(info.location)) return;
        bool filled = IsValidIndex(index, equipment.Count) && equipment[index].amount > 0;
        locationSprites[info.location] = filled && equipment[index].item.data is EquipmentItem item ? item.sprites : [];
    }
}
