using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The shortcut bar at the bottom right, shown while there is a local player: a button per
/// main panel that shows or hides it, and the quit button, usable once the logout time after combat
/// has passed.</summary>
public sealed class UIShortcuts(UIKit kit, params (string caption, PanelToggle panel)[] shortcuts) : IClientPanel
{
    readonly ShortcutsModel model = new();
    readonly HorizontalStackPanel panel = new()
    {
        Spacing = 4, HorizontalAlignment = HorizontalAlignment.Right, VerticalAlignment = VerticalAlignment.Bottom,
        Margin = new Myra.Graphics2D.Thickness(0, 0, 8, 8), Visible = false,
    };
    Button quitButton = null!;
    Player? player;

    public void Build(ClientContext context)
    {
        foreach ((string caption, PanelToggle toggle) in shortcuts)
        {
            Button button = UIText.TextButton(kit.skin, caption, out _);
            button.Click += (_, _) => toggle.Toggle();
            panel.Widgets.Add(button);
        }
        quitButton = UIText.TextButton(kit.skin, ShortcutsModel.Quit, out _);
        quitButton.Click += (_, _) =>
        {
            if (player != null) ShortcutsModel.ClickQuit(player, context.quit);
        };
        panel.Widgets.Add(quitButton);
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        player = context.session.localPlayer;
        UIText.SetVisible(panel, ShortcutsModel.Visible(player));
        if (player == null) return;
        string tooltip = model.QuitToolTip(player);
        if (!ReferenceEquals(quitButton.Tooltip, tooltip)) quitButton.Tooltip = tooltip;
        UIText.SetEnabled(quitButton, ShortcutsModel.QuitEnabled(player));
    }
}
