using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Outbreak;

/// <summary>Writes each entry as one line: local time, severity, message (and the exception, if any).</summary>
public sealed class ServerConsoleFormatter() : ConsoleFormatter(FormatterName)
{
    public const string FormatterName = "outbreak";

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        string message = logEntry.Formatter(logEntry.State, logEntry.Exception);
        textWriter.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        textWriter.Write(' ');
        textWriter.Write(Severity(logEntry.LogLevel));
        textWriter.Write(' ');
        textWriter.WriteLine(message);
        if (logEntry.Exception != null && message != logEntry.Exception.ToString())
            textWriter.WriteLine(logEntry.Exception.ToString());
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

    /// <summary>A logger factory that writes to the console in this format.</summary>
    public static ILoggerFactory CreateFactory() =>
        LoggerFactory.Create(builder => builder
            .SetMinimumLevel(LogLevel.Information)
            .AddConsole(options => options.FormatterName = FormatterName)
            .AddConsoleFormatter<ServerConsoleFormatter, ConsoleFormatterOptions>());
}
