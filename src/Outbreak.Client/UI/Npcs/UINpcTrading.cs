/*
 * Puts NpcTradingModel on screen and feeds it the two amount boxes. Build must run before Update.
 * In Update the typed amounts go into the model first, the model then clamps them and works out
 * slots, prices and button states, and the results go back to the widgets, boxes included. Clicks
 * on sale items and on the two buttons call the model directly between updates.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>
/// The NPC shop: the sale items (a click chooses one), the buy slot with its amount, cost and button,
/// and the sell slot (an inventory item is dragged in) with its amount, revenue and button. The first
/// one made is <see cref="singleton"/>.
/// </summary>
public sealed class UINpcTrading : IClientPanel
{
    /// <summary>
    /// Sale items fill the grid row by row: item 8 goes to column 8 % 6 = 2, row 8 / 6 = 1.
    /// </summary>
    const int columns = 6;

    readonly UIKit kit;
    readonly NpcTradingModel model;
    readonly Label buyCost = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly Label sellRevenue = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly TextBox buyAmount = new() { Width = 48, Text = "1" };
    readonly TextBox sellAmount = new() { Width = 48, Text = "1" };
    UISlotList<UISlot> saleSlots = null!;
    UISlot buySlot = null!, sellSlot = null!;
    Button buyButton = null!, sellButton = null!;
    UIWindow window = null!;
    Player? player;

    public UINpcTrading(UIKit kit, NpcTradingModel model)
    {
        this.kit = kit;
        this.model = model;
        singleton ??= this;
    }

    public static UINpcTrading? singleton { get; private set; }

    public bool visible => model.visible;

    public void Build(ClientContext context)
    {
        Grid grid = new() { ColumnSpacing = 2, RowSpacing = 2 };
        saleSlots = new UISlotList<UISlot>(grid, i =>
        {
            // The slot keeps its position i for tooltip and click, and the model checks it against
            // the NPC's current sale items, so a click on a position that no longer has an item
            // selects nothing.
            UISlot slot = new(kit, SlotKinds.NpcSale, i, () => model.SaleToolTip(i)) { dropable = false };
            Grid.SetColumn(slot.root, i % columns);
            Grid.SetRow(slot.root, i / columns);
            slot.onClick = () => model.SelectSaleItem(i);
            return slot;
        }, s => s.root);
        buySlot = new UISlot(kit, SlotKinds.NpcBuy, 0, model.BuyToolTip) { dropable = false };
        sellSlot = new UISlot(kit, SlotKinds.NpcSell, 0, () => player != null ? model.SellToolTip(player) : "");
        buyButton = UIText.TextButton(kit.skin, "Buy", out _);
        buyButton.Click += (_, _) =>
        {
            // Buy resets the model's amount, and the box must take it over at once: the next
            // Update reads the box into the model first and would bring the old amount back. Buy
            // also clears buyEnabled, so a second click before that Update sends nothing.
            if (player != null && model.Buy(player)) buyAmount.Text = model.buyAmount.text;
        };
        sellButton = UIText.TextButton(kit.skin, "Sell", out _);
        sellButton.Click += (_, _) =>
        {
            // As with buying, the reset amount is copied now, before Update reads the box again.
            if (player != null && model.Sell(player)) sellAmount.Text = model.sellAmount.text;
        };
        VerticalStackPanel content = new() { Spacing = 8 };
        content.Widgets.Add(grid);
        content.Widgets.Add(Row("Buy", buySlot, buyAmount, "Cost:", buyCost, buyButton));
        content.Widgets.Add(Row("Sell", sellSlot, sellAmount, "Revenue:", sellRevenue, sellButton));
        window = new UIWindow(kit, "Shop", content);
        window.closed += model.Hide;
        window.Place(context.desktop, 160, 180);
    }

    static HorizontalStackPanel Row(string caption, UISlot slot, TextBox amount, string priceCaption, Label price, Button button)
    {
        HorizontalStackPanel row = new() { Spacing = 6 };
        row.Widgets.Add(new Label { Text = caption, Width = 36, VerticalAlignment = VerticalAlignment.Center });
        row.Widgets.Add(slot.root);
        amount.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(amount);
        row.Widgets.Add(new Label { Text = priceCaption, VerticalAlignment = VerticalAlignment.Center });
        price.Width = 56;
        row.Widgets.Add(price);
        button.VerticalAlignment = VerticalAlignment.Center;
        row.Widgets.Add(button);
        return row;
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        // Has to precede model.Update, which clamps these amounts and computes cost and revenue
        // from them.
        model.buyAmount.text = buyAmount.Text ?? "";
        model.sellAmount.text = sellAmount.Text ?? "";
        window.visible = model.Update(player);
        if (!window.visible) return;
        saleSlots.Balance(model.saleSlots.Count);
        // Slot i stands for sale item i. The model keeps a default slot for a null item instead of
        // skipping it, so positions still match the NPC's array.
        for (int i = 0; i < saleSlots.Count; i++) saleSlots[i].Show(model.saleSlots[i]);
        buySlot.Show(model.buySlot);
        sellSlot.Show(model.sellSlot);
        // The model's amounts may have changed during its Update, by clamping or by an amount
        // filled in from the player's npcSellAmountFill.
        CopyBack(buyAmount, model.buyAmount.text);
        CopyBack(sellAmount, model.sellAmount.text);
        UIText.Set(buyCost, model.buyCost);
        UIText.Set(sellRevenue, model.sellRevenue);
        UIText.SetEnabled(buyButton, model.buyEnabled);
        UIText.SetEnabled(sellButton, model.sellEnabled);
        window.KeepInScreen(context.desktop);
    }

    /// <summary>
    /// Assigns only a differing text, so a box whose amount the model accepted as typed is left
    /// untouched.
    /// </summary>
    static void CopyBack(TextBox box, string text)
    {
        if (box.Text != text) box.Text = text;
    }
}
