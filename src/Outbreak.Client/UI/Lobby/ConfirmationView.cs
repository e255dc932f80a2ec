/*
 * Shows the question held by UIConfirmation and hands the two answers back to it. Build wires the
 * buttons straight to Confirm and Cancel, and Update mirrors the open state and refreshes the
 * label for a new question.
 */
using Myra.Graphics2D.UI;

namespace Outbreak.Client.UI.Lobby;

/// <summary>The confirmation's widgets: the question (its &lt;b&gt; marks taken out, the plain font
/// having no bold) and yes and no buttons.</summary>
public sealed class ConfirmationView(UIConfirmation confirmation) : IClientPanel
{
    VerticalStackPanel? panel;
    Label? message;
    string shownFor = "";

    public void Build(ClientContext context)
    {
        message = LobbyStyle.Text(wrap: true);
        panel = LobbyStyle.Panel(380);
        panel.HorizontalAlignment = HorizontalAlignment.Center;
        panel.VerticalAlignment = VerticalAlignment.Center;
        panel.ZIndex = 90;
        panel.Widgets.Add(message);
        panel.Widgets.Add(LobbyStyle.Row(LobbyStyle.Button("Yes", confirmation.Confirm, 90), LobbyStyle.Button("No", confirmation.Cancel, 90)));
        context.desktop.Widgets.Add(panel);
    }

    public void Update(ClientContext context)
    {
        if (panel == null || message == null) return;
        panel.Visible = confirmation.isOpen;
        // Comparing references skips the replacing below on frames where the same string is still
        // shown.
        if (!confirmation.isOpen || ReferenceEquals(shownFor, confirmation.messageText)) return;
        shownFor = confirmation.messageText;
        // "delete <b>Ann</b>?" becomes "delete Ann?". Marks inside a character's name are removed
        // as well.
        message.Text = shownFor.Replace("<b>", "").Replace("</b>", "");
    }
}
