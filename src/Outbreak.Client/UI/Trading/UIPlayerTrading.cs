/*
 * Shows a trade through a TradingWindowModel that holds the trade's state, while this panel only
 * moves data between that model and the widgets. Build creates the widgets and must run before
 * Update, which uses them without null checks. Each Update stores the local player, hands the
 * typed gold to the model, lets the model decide whether the window shows, and copies the results
 * back into the widgets. Button clicks and the own slots' tooltips act on the player stored by the
 * latest Update.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Trading;

/// <summary>
/// The trading window while the player trades: the partner's offer on top (status, gold, six slots
/// that take no drops and cannot be dragged), the own offer below (status, gold field, six slots an
/// inventory item is dropped on and dragged off), then lock, accept and cancel.
/// </summary>
public sealed class UIPlayerTrading : IClientPanel
{
    readonly UIKit kit;
    readonly TradingWindowModel model = new();
    readonly UISlot[] mySlots = new UISlot[Player.TradeOfferSlots];
    readonly UISlot[] otherSlots = new UISlot[Player.TradeOfferSlots];
    readonly Label myStatus = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly Label otherStatus = new() { VerticalAlignment = VerticalAlignment.Center };
    readonly Label otherGold = new() { VerticalAlignment = VerticalAlignment.Center, Width = 90 };
    readonly TextBox myGold = new() { Width = 90, Text = "0" };
    Label otherName = null!;
    Button lockButton = null!, acceptButton = null!, cancelButton = null!;
    UIWindow window = null!;
    /// <summary>
    /// Null until the first Update and whenever the session has no local player; the handlers made
    /// in Build check for that and then do nothing.
    /// </summary>
    Player? player;

    public UIPlayerTrading(UIKit kit) => this.kit = kit;

    public void Build(ClientContext context)
    {
        HorizontalStackPanel otherRow = new() { Spacing = 2 }, myRow = new() { Spacing = 2 };
        for (int i = 0; i < Player.TradeOfferSlots; i++)
        {
            // The lambdas below run after the loop has ended and would all see the final value of
            // a captured i, which is one past the last slot. A copy per pass keeps slot 2 asking
            // for entry 2.
            int entry = i;
            otherSlots[i] = new UISlot(kit, SlotKinds.Trading, i, () => model.OtherToolTip(entry)) { dropable = false };
            otherRow.Widgets.Add(otherSlots[i].root);
            mySlots[i] = new UISlot(kit, SlotKinds.Trading, i, () => player != null ? model.MyToolTip(player, entry) : "");
            myRow.Widgets.Add(mySlots[i].root);
        }
        otherName = new Label { VerticalAlignment = VerticalAlignment.Center };
        lockButton = UIText.TextButton(kit.skin, "Lock", out _);
        // The handler reads the player field when clicked, not when built, so it follows a change
        // of local player without rebuilding the window.
        lockButton.Click += (_, _) =>
        {
            if (player != null) model.Lock(player);
        };
        acceptButton = UIText.TextButton(kit.skin, "Accept", out _);
        acceptButton.Click += (_, _) =>
        {
            if (player != null) model.Accept(player);
        };
        cancelButton = UIText.TextButton(kit.skin, "Cancel", out _);
        cancelButton.Click += (_, _) =>
        {
            if (player != null) model.Cancel(player);
        };
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(new HorizontalStackPanel { Spacing = 6, Widgets = { otherName, otherStatus } });
        content.Widgets.Add(otherRow);
        content.Widgets.Add(new HorizontalStackPanel { Spacing = 6, Widgets = { new Label { Text = "Gold:", VerticalAlignment = VerticalAlignment.Center }, otherGold } });
        content.Widgets.Add(new HorizontalStackPanel { Spacing = 6, Widgets = { new Label { Text = "You", VerticalAlignment = VerticalAlignment.Center }, myStatus } });
        content.Widgets.Add(myRow);
        content.Widgets.Add(new HorizontalStackPanel { Spacing = 6, Widgets = { new Label { Text = "Gold:", VerticalAlignment = VerticalAlignment.Center }, myGold } });
        content.Widgets.Add(new HorizontalStackPanel { Spacing = 6, Widgets = { lockButton, acceptButton, cancelButton } });
        // Closing the window is the cancel button: the trade would go on unseen otherwise.
        window = new UIWindow(kit, "Trade", content);
        window.closed += () =>
        {
            if (player != null) model.Cancel(player);
        };
        window.Place(context.desktop, 420, 160);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        // The typed text must reach the model before its Update, and the model's version is copied
        // back after it; in the other order the player's typing would be overwritten.
        model.myGoldText = myGold.Text ?? "";
        bool shown = model.Update(player);
        window.visible = shown;
        // Done before the early return, so the gold field follows the model even while the window
        // is hidden.
        CopyBack(model.myGoldText);
        // Everything below relies on a shown trade having a partner, whose name is read without a
        // null check.
        if (!shown) return;
        UIText.Set(otherName, model.partner!.name);
        UIText.Set(otherStatus, model.otherStatusText);
        UIText.Set(myStatus, model.myStatusText);
        UIText.Set(otherGold, model.otherGoldText);
        UIText.SetEnabled(myGold, model.myGoldInteractive);
        for (int i = 0; i < Player.TradeOfferSlots; i++)
        {
            otherSlots[i].Show(model.otherSlots[i]);
            mySlots[i].Show(model.mySlots[i]);
        }
        UIText.SetEnabled(lockButton, model.lockEnabled);
        UIText.SetEnabled(acceptButton, model.acceptEnabled);
        window.KeepInScreen(context.desktop);
    }

    /// <summary>
    /// Assigns only on a difference, so text the model accepts unchanged is not set again while the
    /// player types. If the model turns "150" into "100", the field becomes "100".
    /// </summary>
    void CopyBack(string text)
    {
        if (myGold.Text != text) myGold.Text = text;
    }
}
