using Outbreak.Engine.Logging;

namespace Outbreak.Game.Foundation;

/// <summary>One line of the in-game console: the text and its severity.</summary>
public readonly struct LogEntry
{
    public readonly string message;
    public readonly LogSeverity type;

    public LogEntry(string message, LogSeverity type)
    {
        this.message = message;
        this.type = type;
    }
}
