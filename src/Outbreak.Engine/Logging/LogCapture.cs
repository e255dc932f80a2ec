namespace Outbreak.Engine.Logging;

/// <summary>
/// Collects the entries logged on the current execution flow (this thread and the async work it
/// starts) while open. Tests use it to see the log lines of the world they step, undisturbed by
/// other tests running in parallel.
/// </summary>
public sealed class LogCapture : IDisposable
{
    static readonly AsyncLocal<LogCapture?> current = new();

    readonly LogCapture? outer;
    readonly List<(LogSeverity severity, string message)> collected = new();
    bool disposed;

    LogCapture(LogCapture? outer) => this.outer = outer;

    public static LogCapture Start()
    {
        LogCapture capture = new(current.Value);
        current.Value = capture;
        return capture;
    }

    public IReadOnlyList<(LogSeverity severity, string message)> entries
    {
        get { lock (collected) return collected.ToArray(); }
    }

    public IEnumerable<string> messages => entries.Select(e => e.message);

    public bool Contains(string message) => entries.Any(e => e.message == message);

    public int Count(string message) => entries.Count(e => e.message == message);

    internal static void Deliver(LogSeverity severity, string message)
    {
        for (LogCapture? c = current.Value; c != null; c = c.outer)
        {
            if (c.disposed) continue;
            lock (c.collected) c.collected.Add((severity, message));
        }
    }

    public void Dispose()
    {
        disposed = true;
        if (current.Value == this) current.Value = outer;
    }
}
