/*
 * Lays out the mall window once in Build and refreshes it from the model in Update, which returns
 * early while the window is hidden. Category buttons and item rows come from slot lists that are
 * resized each frame, with MakeCategoryButton and MakeRow supplying the widgets for a position.
 * Handlers hold only that position and ask the model what it currently stands for. They also read
 * the player field set by the latest Update, so Build must run before Update, and clicks do
 * nothing to items or coupons while there is no player.
 */
using Microsoft.Xna.Framework;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>
/// The item mall window (X): the character's name, level and coins with the buy button for coin
/// packs, a button per category, the current category's items (slot with tooltip, name, price and
/// unlock button) in a scroll view, and the coupon input with its button.
/// </summary>
public sealed class UIItemMall(UIKit kit, ItemMallModel model) : IClientPanel
{
    const string SlotKind = "ItemMallSlot";

    readonly Label nameLabel = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly Label levelLabel = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly Label coinsLabel = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly TextBox couponInput = new() { Width = 200, VerticalAlignment = VerticalAlignment.Center };
    /// <summary>
    /// The slot lists, like the scroll view and window below, exist only after Build, since they
    /// wrap containers made there.
    /// </summary>
    UISlotList<CategoryButton> categoryButtons = null!;
    UISlotList<Row> rows = null!;
    ScrollViewer scroll = null!;
    Button couponButton = null!;
    UIWindow window = null!;
    Player? player;

    public PanelToggle toggle => model.toggle;

    sealed class CategoryButton
    {
        public required Button button;
        public required Label caption;
    }

    sealed class Row
    {
        public required UISlot slot;
        public required Label name;
        public required Label price;
        public required Button unlock;
        public required HorizontalStackPanel root;
    }

    public void Build(ClientContext context)
    {
        HorizontalStackPanel header = new() { Spacing = 10 };
        header.Widgets.Add(nameLabel);
        header.Widgets.Add(levelLabel);
        header.Widgets.Add(new Label { Text = "Coins:", VerticalAlignment = VerticalAlignment.Center });
        header.Widgets.Add(coinsLabel);
        Button buy = UIText.TextButton(kit.skin, "Buy coins", out _);
        buy.Click += (_, _) => model.ToggleCoinPacks();
        header.Widgets.Add(buy);

        HorizontalStackPanel categories = new() { Spacing = 4 };
        categoryButtons = new UISlotList<CategoryButton>(categories, MakeCategoryButton, b => b.button);

        VerticalStackPanel list = new() { Spacing = 4 };
        rows = new UISlotList<Row>(list, MakeRow, r => r.root);
        scroll = new ScrollViewer { Content = list, MaxHeight = 320, Width = 380, ShowHorizontalScrollBar = false };

        HorizontalStackPanel coupon = new() { Spacing = 6 };
        coupon.Widgets.Add(new Label { Text = "Coupon:", VerticalAlignment = VerticalAlignment.Center });
        coupon.Widgets.Add(couponInput);
        couponButton = UIText.TextButton(kit.skin, "Enter", out _);
        // The box takes whatever text EnterCoupon returns, so the model decides whether the typed
        // code stays or is replaced. Without a player the text is left alone.
        couponButton.Click += (_, _) =>
        {
            if (player != null) couponInput.Text = model.EnterCoupon(player, couponInput.Text);
        };
        coupon.Widgets.Add(couponButton);

        VerticalStackPanel content = new() { Spacing = 8 };
        content.Widgets.Add(header);
        content.Widgets.Add(categories);
        content.Widgets.Add(scroll);
        content.Widgets.Add(coupon);
        window = new UIWindow(kit, "Item Mall", content);
        // The toggle holds the panel's shown state, so closing the window has to clear it too;
        // otherwise the flag would still say shown.
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 300, 90);
    }

    /// <summary>
    /// The caption starts empty because Update writes it each frame; the button is tied to a
    /// position, not to a particular category.
    /// </summary>
    CategoryButton MakeCategoryButton(int index)
    {
        Button button = UIText.TextButton(kit.skin, "", out Label caption);
        button.Click += (_, _) =>
        {
            // Returns to the top only when the model reports true, so other clicks keep the scroll
            // position. Without the reset, a new list could open partway down.
            if (model.SelectCategory(index)) scroll.ScrollPosition = Point.Zero;
        };
        return new CategoryButton { button = button, caption = caption };
    }

    /// <summary>
    /// The index is a parameter, so each row's closures capture their own value. A row is reused
    /// when the category changes: row 2 then unlocks and describes whatever the model has at
    /// position 2.
    /// </summary>
    Row MakeRow(int index)
    {
        // The tooltip is a callback that reads the player field when called, so it follows the
        // current player and may pass null to the model.
        UISlot slot = new(kit, SlotKind, index, () => model.ToolTip(player, index)) { dropable = false };
        Label name = new() { Width = 160, VerticalAlignment = VerticalAlignment.Center };
        Label price = new() { Width = 70, VerticalAlignment = VerticalAlignment.Center, HorizontalAlignment = HorizontalAlignment.Right };
        Button unlock = UIText.TextButton(kit.skin, "Unlock", out _);
        unlock.VerticalAlignment = VerticalAlignment.Center;
        unlock.Click += (_, _) =>
        {
            if (player != null) model.Unlock(player, index);
        };
        HorizontalStackPanel root = new() { Spacing = 8 };
        root.Widgets.Add(slot.root);
        root.Widgets.Add(name);
        root.Widgets.Add(price);
        root.Widgets.Add(unlock);
        return new Row { slot = slot, name = name, price = price, unlock = unlock, root = root };
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        // Runs even while the window is hidden, since this call is what can make it visible again.
        // The last argument reports an active input, such as typing in the coupon box, which
        // PanelToggle uses to ignore its hot key.
        window.visible = model.Update(player, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible) return;
        UIText.Set(nameLabel, model.characterName);
        UIText.Set(levelLabel, model.level);
        UIText.Set(coinsLabel, model.coins);
        categoryButtons.Balance(model.categories.Count);
        for (int i = 0; i < categoryButtons.Count; i++)
        {
            UIText.Set(categoryButtons[i].caption, model.categories[i].caption);
            UIText.SetEnabled(categoryButtons[i].button, model.categories[i].enabled);
        }
        // Has to precede the loop, which counts rows but indexes the model's entries. If the
        // entries dropped from 5 to 3 and the rows were not balanced, row 3 would read past the
        // end.
        rows.Balance(model.entries.Count);
        for (int i = 0; i < rows.Count; i++)
        {
            ItemMallEntry entry = model.entries[i];
            rows[i].slot.Show(entry.slot);
            UIText.Set(rows[i].name, entry.name);
            UIText.Set(rows[i].price, entry.price);
            UIText.SetEnabled(rows[i].unlock, entry.unlockEnabled);
        }
        UIText.SetEnabled(couponInput, model.couponEnabled);
        UIText.SetEnabled(couponButton, model.couponEnabled);
        // Comes last, after the rows and texts that can change the window's size have been
        // updated.
        window.KeepInScreen(context.desktop);
    }
}
