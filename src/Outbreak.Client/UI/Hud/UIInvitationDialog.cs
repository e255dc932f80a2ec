/*
 * Connects an IInvitationModel to a small Myra dialog, so one class serves different kinds of
 * invitation; HudPanels creates it for parties at top 140 and for trades at top 200. Build has to
 * run before Update, which asks the model whether to show the dialog and remembers the player for
 * the button handlers.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Hud;

/// <summary>A dialog near the top of the screen while an invitation is pending: the caption, the
/// sender's name, accept and decline. Its model decides when it shows and what the answers send.</summary>
public sealed class UIInvitationDialog(IInvitationModel model, string caption, int top) : IClientPanel
{
    VerticalStackPanel panel = null!;
    Label nameText = null!;
    /// <summary>
    /// The local player of the last Update, null before the first; answers are sent for this
    /// player.
    /// </summary>
    Player? player;

    public void Build(ClientContext context)
    {
        nameText = HudArt.Text();
        nameText.HorizontalAlignment = HorizontalAlignment.Center;
        Button acceptButton = new() { Content = HudArt.Text("Accept"), Padding = new Thickness(8, 2) };
        acceptButton.Click += (_, _) =>
        {
            // Leaves the dialog open; it closes once the model's Update returns false.
            if (player != null) model.Accept(player);
        };
        Button declineButton = new() { Content = HudArt.Text("Decline"), Padding = new Thickness(8, 2) };
        declineButton.Click += (_, _) =>
        {
            if (player != null) model.Decline(player);
        };
        panel = new VerticalStackPanel
        {
            Top = top,
            Spacing = 4,
            Padding = new Thickness(8),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Top,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
            Widgets =
            {
                HudArt.Text(caption),
                nameText,
                new HorizontalStackPanel { Spacing = 8, HorizontalAlignment = HorizontalAlignment.Center, Widgets = { acceptButton, declineButton } },
            },
        };
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        // The model is also called with null when there is no local player, so implementations
        // have to accept that.
        bool shown = model.Update(player);
        UIText.SetVisible(panel, shown);
        // The name is read after the model's Update, and only while the dialog shows.
        if (shown) HudArt.SetText(nameText, model.nameText);
    }
}
