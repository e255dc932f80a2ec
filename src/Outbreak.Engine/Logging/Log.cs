using Microsoft.Extensions.Logging;

namespace Outbreak.Engine.Logging;

/// <summary>
/// The process-wide log. Every entry goes to the configured <see cref="ILoggerFactory"/> (the console
/// in the executable), to every subscriber of <see cref="received"/> (the in-game console) and to the
/// captures open on the calling flow (tests).
/// </summary>
public static class Log
{
    static ILogger? logger;
    static ILoggerFactory? loggerFactory;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogSeverity, string>? received;

    /// <summary>Where entries are written besides the subscribers; null writes nowhere.</summary>
    public static ILoggerFactory? factory
    {
        get => loggerFactory;
        set
        {
            loggerFactory = value;
            logger = value?.CreateLogger("Outbreak");
        }
    }

    public static void Info(string message) => Write(LogSeverity.Log, message, null);

    public static void Warning(string message) => Write(LogSeverity.Warning, message, null);

    public static void Error(string message) => Write(LogSeverity.Error, message, null);

    public static void Assert(string message) => Write(LogSeverity.Assert, message, null);

    public static void Exception(Exception exception, string? message = null) =>
        Write(LogSeverity.Exception, message ?? exception.ToString(), exception);

    public static void Write(LogSeverity severity, string message, Exception? exception = null)
    {
        ILogger? target = logger;
        if (target != null)
        {
            LogLevel level = severity switch
            {
                LogSeverity.Log => LogLevel.Information,
                LogSeverity.Warning => LogLevel.Warning,
                LogSeverity.Exception => LogLevel.Critical,
                _ => LogLevel.Error,
            };
            target.Log(level, exception, "{Message}", message);
        }
        received?.Invoke(severity, message);
        LogCapture.Deliver(severity, message);
    }
}
