using System.Diagnostics;

namespace Outbreak.Client;

/// <summary>Where the window's last frame went: milliseconds and bytes allocated on the window's
/// thread per section. Kept for benchmarks and the curious; measuring costs a few clock reads.</summary>
public sealed class FrameTimings
{
    public double inputMs, serverMs, clientWorldMs, rendererUpdateMs, panelsMs, worldDrawMs, widgetsDrawMs;
    public long inputBytes, serverBytes, clientWorldBytes, rendererUpdateBytes, panelsBytes, worldDrawBytes, widgetsDrawBytes;

    long startTicks, startBytes;

    public void Start()
    {
        startBytes = GC.GetAllocatedBytesForCurrentThread();
        startTicks = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the section begun by <see cref="Start"/> (or the last Lap) and begins the next.</summary>
    public void Lap(out double ms, out long bytes)
    {
        long now = Stopwatch.GetTimestamp();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        ms = Stopwatch.GetElapsedTime(startTicks, now).TotalMilliseconds;
        bytes = allocated - startBytes;
        startTicks = Stopwatch.GetTimestamp();
        startBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The client's own share of the frame: everything but the hosted server's ticks.</summary>
    public double clientMs => inputMs + clientWorldMs + rendererUpdateMs + panelsMs + worldDrawMs + widgetsDrawMs;

    public long clientBytes => inputBytes + clientWorldBytes + rendererUpdateBytes + panelsBytes + worldDrawBytes + widgetsDrawBytes;
}
