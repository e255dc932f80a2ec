using Outbreak.Game.Net;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// The notice dialog of the window: server errors, "Disconnected." and the login screen's hints. A
/// message that arrives while it is open is added below the ones shown, after ";" and a line break,
/// so no error is lost; closing it starts afresh.
/// </summary>
public sealed class UIPopup : IUiPopup
{
    /// <summary>Longest text kept; a flood of messages keeps its newest part.</summary>
    public const int MaxTextLength = 4000;

    public UIPopup() => singleton ??= this;

    /// <summary>The first popup made in this process.</summary>
    public static UIPopup? singleton { get; private set; }

    public bool isOpen { get; private set; }

    public string messageText { get; private set; } = "";

    public void Show(string text)
    {
        string message = text ?? "";
        string shown = isOpen ? messageText + ";\n" + message : message;
        messageText = shown.Length > MaxTextLength ? shown[^MaxTextLength..] : shown;
        isOpen = true;
    }

    public void Close() => isOpen = false;
}
