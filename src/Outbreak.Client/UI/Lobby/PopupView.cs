using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The popup's widgets: its text and a close button, centred above every other panel. It
/// becomes the session's popup, so server errors and "Disconnected." show here.</summary>
public sealed class PopupView(UIPopup popup) : IClientPanel
{
    VerticalStackPanel? panel;
    Label? message;

    public void Build(ClientContext context)
    {
        context.session.popup = popup;
        message = LobbyStyle.Text(wrap: true);
        panel = LobbyStyle.Panel(420);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.ZIndex = 100;
        panel.Widgets.Add(message);
        panel.Widgets.Add(LobbyStyle.Row(LobbyStyle.Button("Close", popup.Close, 100)));
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        if (panel == null || message == null) return;
        panel.Visible = popup.isOpen;
        if (popup.isOpen) LobbyStyle.SetText(message, popup.messageText);
    }
}
