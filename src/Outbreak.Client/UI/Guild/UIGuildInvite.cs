/*
 * Asks the local player to answer a guild invitation, with a GuildInviteModel deciding each frame
 * whether one is shown and from whom. Build creates the dialog and must run before Update, which
 * stores the player that the button handlers pass to the model.
 */
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Guild;

/// <summary>The guild invitation dialog: who invited the local player, with accept and decline.</summary>
public sealed class UIGuildInvite(UIKit kit) : IClientPanel
{
    readonly GuildInviteModel model = new();
    readonly Label nameText = new();
    UIWindow window = null!;
    Player? player;

    public void Build(ClientContext context)
    {
        Button accept = UIText.TextButton(kit.skin, "Accept", out _);
        accept.Click += (_, _) =>
        {
            if (player != null) model.Accept(player);
        };
        Button decline = UIText.TextButton(kit.skin, "Decline", out _);
        decline.Click += (_, _) =>
        {
            if (player != null) model.Decline(player);
        };
        HorizontalStackPanel buttons = new() { Spacing = 8 };
        buttons.Widgets.Add(accept);
        buttons.Widgets.Add(decline);
        VerticalStackPanel content = new() { Spacing = 6 };
        content.Widgets.Add(new Label { Text = "Guild invitation from:" });
        content.Widgets.Add(nameText);
        content.Widgets.Add(buttons);
        window = new UIWindow(kit, "Guild", content, CloseOption.DeactivateWindow);
        // Closing the window counts as a refusal, the same as the Decline button; like the
        // buttons, it does nothing without a local player.
        window.closed += () =>
        {
            if (player != null) model.Decline(player);
        };
        window.Place(context.desktop, 520, 300);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        window.visible = model.Update(player);
        // The sender's name is copied only while the dialog is shown.
        if (!window.visible) return;
        UIText.Set(nameText, model.nameText);
        window.KeepInScreen(context.desktop);
    }
}
