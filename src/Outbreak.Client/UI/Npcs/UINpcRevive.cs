/*
 * Connects the revive slot, price label and button to NpcReviveModel. Build must run before
 * Update, which stores the local player, lets the model decide on visibility and contents, and
 * copies the slot, cost and button state into the widgets. The button calls the model's Revive
 * with the player stored last.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Npcs;

/// <summary>The revive panel: a slot to drag a pet's or mount's item into, the price and the revive
/// button. The first one made is <see cref="singleton"/>.</summary>
public sealed class UINpcRevive : IClientPanel
{
    readonly UIKit kit;
    readonly NpcReviveModel model;
    readonly Label cost = new() { VerticalAlignment = VerticalAlignment.Center, Width = 56 };
    UISlot slot = null!;
    Button reviveButton = null!;
    UIWindow window = null!;
    Player? player;

    public UINpcRevive(UIKit kit, NpcReviveModel model)
    {
        this.kit = kit;
        this.model = model;
        singleton ??= this;
    }

    public static UINpcRevive? singleton { get; private set; }

    public bool visible => model.visible;

    public void Build(ClientContext context)
    {
        // The tooltip is a function evaluated on demand, so it follows the player of the latest
        // Update and is empty while there is none.
        slot = new UISlot(kit, SlotKinds.NpcRevive, 0, () => player != null ? NpcReviveModel.ToolTip(player) : "");
        reviveButton = UIText.TextButton(kit.skin, "Revive", out _);
        reviveButton.VerticalAlignment = VerticalAlignment.Center;
        reviveButton.Click += (_, _) =>
        {
            if (player != null) model.Revive(player);
        };
        HorizontalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(slot.root);
        content.Widgets.Add(new Label { Text = "Cost:", VerticalAlignment = VerticalAlignment.Center });
        content.Widgets.Add(cost);
        content.Widgets.Add(reviveButton);
        window = new UIWindow(kit, "Revive", content);
        // Visibility is copied from the model in Update, so closing the window must hide the model
        // or the next Update could bring it back.
        window.closed += model.Hide;
        window.Place(context.desktop, 160, 180);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = model.Update(player);
        if (!window.visible) return;
        slot.Show(model.itemSlot);
        UIText.Set(cost, model.cost);
        UIText.SetEnabled(reviveButton, model.reviveEnabled);
        window.KeepInScreen(context.desktop);
    }
}
