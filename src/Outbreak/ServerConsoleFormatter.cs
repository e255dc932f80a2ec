using System.Globalization;
using Microsoft.Extensions.Logging;
using Outbreak.Engine.Logging;

namespace Outbreak;

/// <summary>Writes each entry as one line: local time, severity, message (and the exception, if any).
/// The server's console gets these lines through a <see cref="QueuedLineWriter"/>.</summary>
public static class ServerConsoleFormatter
{
    /// <summary>Lines that may wait for the console before further ones are dropped.</summary>
    public const int QueuedLines = 4096;

    /// <summary>One entry as its line (and the exception's lines, if any), each ending in a line break.</summary>
    public static string Format(LogLevel level, string message, Exception? exception)
    {
        StringWriter text = new();
        text.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        text.Write(' ');
        text.Write(Severity(level));
        text.Write(' ');
        text.WriteLine(message);
        if (exception != null && message != exception.ToString())
            text.WriteLine(exception.ToString());
        return text.ToString();
    }

    static string Severity(LogLevel level) => level switch
    {
        LogLevel.Trace => "TRACE",
        LogLevel.Debug => "DEBUG",
        LogLevel.Information => "INFO ",
        LogLevel.Warning => "WARN ",
        LogLevel.Error => "ERROR",
        LogLevel.Critical => "FATAL",
        _ => "     ",
    };

    /// <summary>The console's writer: lines wait on a thread of their own, and when the console does
    /// not keep up (a pipe nobody reads) they are dropped and counted rather than stopping the server.</summary>
    public static QueuedLineWriter CreateConsoleWriter(TextWriter? output = null) =>
        new(output ?? Console.Out, QueuedLines,
            dropped => Format(LogLevel.Warning, $"{dropped} log lines dropped: the console did not keep up", null));

    /// <summary>A logger factory that writes to <paramref name="console"/> in this format.</summary>
    public static ILoggerFactory CreateFactory(QueuedLineWriter console) =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddProvider(new QueuedLoggerProvider(console, Format)));
}
