using System.Diagnostics;

namespace Outbreak.Engine.Scene;

/// <summary>
/// Runs a world at a fixed tick rate on the calling thread until cancelled. Cancellation is seen
/// between ticks, so the tick in progress always finishes. A tick that throws is reported through
/// <see cref="World.ReportException"/> and the loop goes on with the next one.
/// </summary>
public sealed class FixedRateLoop
{
    readonly World world;
    readonly Action<World>? afterTick;

    public FixedRateLoop(World world, int tickRate, Action<World>? afterTick = null)
    {
        if (tickRate < 1 || tickRate > 1000) throw new ArgumentOutOfRangeException(nameof(tickRate), tickRate, "tick rate must be 1 to 1000 Hz");
        this.world = world;
        this.tickRate = tickRate;
        this.afterTick = afterTick;
    }

    public int tickRate { get; }

    public long ticks { get; private set; }

    public void Run(CancellationToken token)
    {
        float interval = 1f / tickRate;
        long intervalTicks = Stopwatch.Frequency / tickRate;
        long next = Stopwatch.GetTimestamp();
        while (!token.IsCancellationRequested)
        {
            Tick(interval);
            ticks++;
            next += intervalTicks;
            long now = Stopwatch.GetTimestamp();
            if (next < now - intervalTicks * 5) next = now; // fell far behind: do not try to catch up
            long waitTicks = next - now;
            if (waitTicks > 0)
                token.WaitHandle.WaitOne(TimeSpan.FromSeconds((double)waitTicks / Stopwatch.Frequency));
        }
    }

    void Tick(float interval)
    {
        try
        {
            world.Step(interval);
            afterTick?.Invoke(world);
        }
        catch (Exception e)
        {
            world.ReportException(typeof(FixedRateLoop), "Tick", e);
        }
    }
}
