/*
 * Lets the player found or terminate a guild through a NpcGuildManagementModel that is handed in,
 * so its owner can share the state that opens and hides this window. Build wires the widgets and
 * must run first; Update then feeds the typed name to the model each frame and applies the
 * visibility and enabled flags it gives back.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Guild;

/// <summary>The guild management of an NPC: the price, the new guild's name, create and terminate.</summary>
public sealed class UINpcGuildManagement(UIKit kit, NpcGuildManagementModel model) : IClientPanel
{
    readonly TextBox nameInput = new() { Width = 160 };
    Button createButton = null!, terminateButton = null!;
    UIWindow window = null!;
    Player? player;

    public bool visible => model.visible;

    public void Build(ClientContext context)
    {
        createButton = UIText.TextButton(kit.skin, "Create", out _);
        createButton.Click += (_, _) =>
        {
            // The name is cleared only when Create returns true; after a false result it stays in
            // the box to be corrected.
            if (player != null && model.Create(player, nameInput.Text)) nameInput.Text = "";
        };
        terminateButton = UIText.TextButton(kit.skin, "Terminate", out _);
        terminateButton.Click += (_, _) =>
        {
            if (player != null) model.Terminate(player);
        };
        HorizontalStackPanel price = new() { Spacing = 4 };
        price.Widgets.Add(new Label { Text = "Price:" });
        price.Widgets.Add(new Label { Text = NpcGuildManagementModel.priceText });
        HorizontalStackPanel create = new() { Spacing = 4 };
        create.Widgets.Add(nameInput);
        create.Widgets.Add(createButton);
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(price);
        content.Widgets.Add(create);
        content.Widgets.Add(terminateButton);
        window = new UIWindow(kit, "Guild Management", content);
        // Update takes the visibility from the model, so a close must hide the model too.
        window.closed += model.Hide;
        window.Place(context.desktop, 160, 180);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        // Cut before model.Update, so the model judges the shortened name in the same frame.
        if (nameInput.Text is { } typed && typed.Length > NpcGuildManagementModel.nameMaxLength)
            nameInput.Text = typed[..NpcGuildManagementModel.nameMaxLength];
        window.visible = model.Update(player, nameInput.Text);
        if (!window.visible) return;
        UIText.SetEnabled(nameInput, model.nameInputEnabled);
        UIText.SetEnabled(createButton, model.createEnabled);
        UIText.SetEnabled(terminateButton, model.terminateEnabled);
        window.KeepInScreen(context.desktop);
    }
}
