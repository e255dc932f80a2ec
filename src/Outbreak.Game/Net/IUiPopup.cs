using Outbreak.Engine.Logging;

namespace Outbreak.Game.Net;

/// <summary>Where the client shows server errors and "Disconnected.": the window's popup, or the log
/// in a client without a window.</summary>
public interface IUiPopup
{
    void Show(string text);
}

/// <summary>The popup of a client without a window: every text becomes a log line.</summary>
public sealed class LogPopup : IUiPopup
{
    public void Show(string text) => Log.Info("Popup: " + text);
}
