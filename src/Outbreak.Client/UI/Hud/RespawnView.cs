/*
 * Offers a respawn button in a centred panel, whose visibility follows a UIRespawn updated each
 * frame with the local player. Build must run before Update, since it creates the panel and sends
 * the button's clicks to that same object.
 */
using Myra.Graphics2D;
using Myra.Graphics2D.Brushes;
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Hud;

/// <summary>The respawn dialog in the middle of the screen while the local player is dead.</summary>
public sealed class RespawnView : IClientPanel
{
    readonly UIRespawn respawn = new();
    VerticalStackPanel? panel;

    public void Build(ClientContext context)
    {
        Button button = new() { Content = HudArt.Text("Respawn"), HorizontalAlignment = HorizontalAlignment.Center };
        button.Click += (_, _) => respawn.Click();
        panel = new VerticalStackPanel
        {
            Spacing = 8,
            Padding = new Thickness(16),
            HorizontalAlignment = HorizontalAlignment.Center,
            VerticalAlignment = VerticalAlignment.Center,
            Background = new SolidBrush(HudArt.PanelBackground),
            Visible = false,
            Widgets = { HudArt.Text("You died."), button },
        };
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        respawn.Update(context.session.localPlayer);
        // Read after respawn.Update, so the panel follows the player's state in the same frame.
        panel!.Visible = respawn.visible;
    }
}
