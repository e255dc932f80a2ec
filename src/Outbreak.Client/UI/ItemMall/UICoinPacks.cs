/*
 * Build makes the widgets once, and Update then runs each frame to copy the model's state into
 * them. Build has to come first, because the window is null until then. Clicks go to the model
 * with the player that the latest Update stored, so button handlers and frame refresh share that
 * one field.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>The coin-pack panel (B): what the store is, and a button per pack that opens it.</summary>
public sealed class UICoinPacks(UIKit kit, CoinPackModel model) : IClientPanel
{
    readonly Label message = new() { Wrap = true, Width = 260 };
    readonly List<Button> buttons = new();
    UIWindow window = null!;
    Player? player;

    public PanelToggle toggle => model.toggle;

    public void Build(ClientContext context)
    {
        VerticalStackPanel content = new() { Spacing = 8 };
        content.Widgets.Add(message);
        HorizontalStackPanel packs = new() { Spacing = 6 };
        for (int i = 0; i < CoinPackModel.packCaptions.Count; i++)
        {
            // Each handler needs its own copy: a for loop's variable is shared by its closures, so
            // with three packs each click would otherwise send 3.
            int pack = i;
            Button button = UIText.TextButton(kit.skin, CoinPackModel.packCaptions[i], out _);
            button.Click += (_, _) =>
            {
                if (player != null) model.Buy(player, pack);
            };
            buttons.Add(button);
            packs.Widgets.Add(button);
        }
        content.Widgets.Add(packs);
        window = new UIWindow(kit, "Coins", content);
        window.closed += () => toggle.visible = false;
        window.Place(context.desktop, 710, 250);
    }

    public void Update(ClientContext context)
    {
        // Stored before the early return, so a hidden panel doesn't keep a departed player.
        player = context.session.localPlayer;
        window.visible = model.Update(player, context.session.settings, context.input, UIUtils.AnyInputActive(context.desktop));
        if (!window.visible) return;
        UIText.Set(message, model.message);
        foreach (Button button in buttons) UIText.SetEnabled(button, model.buttonsEnabled);
        window.KeepInScreen(context.desktop);
    }
}
