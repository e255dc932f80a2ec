using Outbreak.Client.UI.Items;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The NPC shop's decisions. One slot per sale item; a click on one selects it for buying
/// (<see cref="buyIndex"/>, -1 for none). Buying shows the chosen item, its amount clamped to 1 … the
/// item's stack limit and the cost, and is possible while the player has the gold and the room.
/// Selling takes the inventory slot dragged into the sell slot (the player's
/// <see cref="Player.npcSellIndex"/>), its amount clamped to 1 … the slot's amount, and shows the
/// revenue. After a buy or a sale the slot is emptied and the amount is 1 again. Open only while the
/// NPC stays the player's target within reach.
/// </summary>
public sealed class NpcTradingModel
{
    readonly NpcPanelReach reach = new();
    readonly List<SlotState> saleSlotList = new();
    readonly NumberText buyCostText = new();
    readonly NumberText sellRevenueText = new();

    public bool visible => reach.visible;

    public Npc? npc => reach.npc;

    /// <summary>The sale item chosen for buying; -1 for none.</summary>
    public int buyIndex { get; set; } = -1;

    public AmountField buyAmount { get; } = new();

    public AmountField sellAmount { get; } = new();

    public IReadOnlyList<SlotState> saleSlots => saleSlotList;

    public SlotState buySlot { get; private set; }

    public string buyCost { get; private set; } = "0";

    public bool buyEnabled { get; private set; }

    public SlotState sellSlot { get; private set; }

    public string sellRevenue { get; private set; } = "0";

    public bool sellEnabled { get; private set; }

    public bool Show(Player player) => reach.Open(player);

    public void Hide() => reach.Close();

    /// <summary>One frame: closes when the reach rule says so, else works out both halves. True if shown.</summary>
    public bool Update(Player? player)
    {
        if (reach.Update(player) is not { } current || player == null) return false;
        saleSlotList.Clear();
        foreach (ScriptableItem? data in current.saleItems)
            saleSlotList.Add(data != null ? new SlotState { icon = IconNames.Item(data.name), amount = 1, clickable = true } : default);
        UpdateBuying(player, current);
        UpdateSelling(player);
        return true;
    }

    void UpdateBuying(Player player, Npc current)
    {
        if (SelectedSaleItem(current) is not { } data)
        {
            buySlot = default;
            buyCost = "0";
            buyEnabled = false;
            return;
        }
        int amount = buyAmount.Clamp(data.maxStack);
        long cost = Cost(data.buyPrice, amount);
        buySlot = new SlotState { icon = IconNames.Item(data.name), amount = amount };
        buyCost = buyCostText.Integer(cost);
        buyEnabled = amount > 0 && cost >= 0 && player.gold >= cost && player.InventoryCanAdd(new Item(data), amount);
    }

    void UpdateSelling(Player player)
    {
        if (player.npcSellAmountFill > 0)
        {
            sellAmount.Set(player.npcSellAmountFill);
            player.npcSellAmountFill = 0;
        }
        if (SellSlot(player) is not { } slot)
        {
            sellSlot = default;
            sellRevenue = "0";
            sellEnabled = false;
            return;
        }
        int amount = sellAmount.Clamp(slot.amount);
        SlotState shown = ItemSlotView.Of(player, slot);
        shown.amount = amount;
        sellSlot = shown;   // dragged out onto nothing, it is emptied
        sellRevenue = sellRevenueText.Integer(Cost(slot.item.sellPrice, amount));
        sellEnabled = amount > 0;
    }

    /// <summary>The sale item at <see cref="buyIndex"/>, or null when none is chosen.</summary>
    ScriptableItem? SelectedSaleItem(Npc current) =>
        buyIndex >= 0 && buyIndex < current.saleItems.Length ? current.saleItems[buyIndex] : null;

    /// <summary>The inventory slot in the sell slot when it holds an item this client knows; else null.</summary>
    static ItemSlot? SellSlot(Player player)
    {
        int index = player.npcSellIndex;
        if (index < 0 || index >= player.inventory.Count) return null;
        ItemSlot slot = player.inventory[index];
        return slot.amount > 0 && ScriptableItem.All.ContainsKey(slot.item.hash) ? slot : null;
    }

    /// <summary>price × amount; -1 when it would pass the largest amount of gold.</summary>
    static long Cost(long price, int amount) =>
        price < 0 || (amount > 0 && price > long.MaxValue / amount) ? -1 : price * amount;

    /// <summary>A click on sale slot <paramref name="position"/> chooses it for buying.</summary>
    public void SelectSaleItem(int position)
    {
        if (npc != null && position >= 0 && position < npc.saleItems.Length && npc.saleItems[position] != null) buyIndex = position;
    }

    /// <summary>The buy button: sends the purchase, then empties the buy slot. True if it was sent.</summary>
    public bool Buy(Player player)
    {
        if (!visible || !buyEnabled) return false;
        player.RequestNpcBuyItem(buyIndex, buyAmount.amount);
        buyIndex = -1;
        buyAmount.Reset();
        buyEnabled = false;
        return true;
    }

    /// <summary>The sell button: sends the sale, then empties the sell slot. True if it was sent.</summary>
    public bool Sell(Player player)
    {
        if (!visible || !sellEnabled) return false;
        player.RequestNpcSellItem(player.npcSellIndex, sellAmount.amount);
        player.npcSellIndex = -1;
        sellAmount.Reset();
        sellEnabled = false;
        return true;
    }

    /// <summary>The tooltip of one unit of sale item <paramref name="position"/>; computed only while shown.</summary>
    public string SaleToolTip(int position)
    {
        if (npc == null || position < 0 || position >= npc.saleItems.Length || npc.saleItems[position] is not { } data) return "";
        return new ItemSlot(new Item(data), 1).ToolTip();
    }

    public string BuyToolTip() => buyIndex >= 0 ? SaleToolTip(buyIndex) : "";

    public string SellToolTip(Player player) => SellSlot(player) is { } slot ? ItemSlotView.ToolTip(slot) : "";
}
