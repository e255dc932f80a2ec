using Microsoft.Extensions.Logging;

namespace Outbreak.Engine.Logging;

/// <summary>
/// A logger provider that formats each entry on the logging thread and hands the text to a
/// <see cref="QueuedLineWriter"/>, so that logging never waits for the output. The writer belongs
/// to the caller, who closes it after the factory.
/// </summary>
public sealed class QueuedLoggerProvider(QueuedLineWriter writer, Func<LogLevel, string, Exception?, string> format) : ILoggerProvider
{
    readonly QueuedLineWriter writer = writer;
    readonly Func<LogLevel, string, Exception?, string> format = format;

    public ILogger CreateLogger(string categoryName) => new QueuedLogger(this);

    public void Dispose() { }

    sealed class QueuedLogger(QueuedLoggerProvider provider) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            provider.writer.TryWrite(provider.format(logLevel, formatter(state, exception), exception));
        }
    }
}
