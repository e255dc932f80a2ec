using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Scene;

/// <summary>
/// The log of exceptions that game code threw during a world's frames. A frame goes on after one:
/// the first exception of a type and method is logged with its stack trace, later ones of the same
/// type and method at most once per <see cref="reportInterval"/> seconds of world time, with how many
/// were not logged in between.
/// </summary>
internal sealed class FrameExceptionLog
{
    sealed class Source
    {
        public double lastReport;
        public int notReported;
        public long total;
    }

    public const double reportInterval = 10;

    readonly Dictionary<(Type type, string method), Source> sources = new();

    public void Report(Type type, string method, Exception exception, double now)
    {
        if (!sources.TryGetValue((type, method), out Source? source))
        {
            sources[(type, method)] = new Source { lastReport = now, total = 1 };
            Log.Write(LogSeverity.Exception, $"{type.Name}.{method} threw; the frame goes on: {exception}");
            return;
        }
        source.total++;
        if (now - source.lastReport < reportInterval)
        {
            source.notReported++;
            return;
        }
        Log.Write(LogSeverity.Exception,
            $"{type.Name}.{method} threw again: {exception.GetType().Name}: {exception.Message} " +
            $"({source.notReported} more not logged since the last report, {source.total} in all)");
        source.lastReport = now;
        source.notReported = 0;
    }
}
