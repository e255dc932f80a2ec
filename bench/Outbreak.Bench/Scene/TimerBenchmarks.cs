using BenchmarkDotNet.Attributes;
using Outbreak.Bench.Foundation;
using Outbreak.Engine.Scene;

namespace Outbreak.Bench.Scene;

/// <summary>
/// One 30 Hz frame of a world whose only work is its timers, shaped like the monster load's recovery
/// timers: 12,000 objects with a one-second repeating timer each, due times spread over the second,
/// so about 400 fall due per frame and are queued again. <see cref="Frame"/> runs warm;
/// <see cref="FlushedFrame"/> first flushes the last-level cache the way a server tick's other work
/// does (<see cref="FlushOnly"/> is that flush by itself, to subtract).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class TimerBenchmarks
{
    const int Owners = 12_000;
    const float FrameSeconds = 1f / 30f;

    public sealed class Recovering : Component
    {
        public long recoveries;

        public void Recover() => recoveries++;
    }

    World world = null!;
    CacheFlush? flush;

    [GlobalSetup]
    public void Setup()
    {
        world = new World("timers");
        Random random = new(5);
        for (int i = 0; i < Owners; i++)
        {
            Recovering owner = world.Create("owner " + i).AddComponent<Recovering>();
            owner.InvokeRepeating(owner.Recover, random.NextDouble(), 1.0);
        }
        // A few seconds so that the queue is in the order the frames keep it in.
        for (int i = 0; i < 90; i++) world.Step(FrameSeconds);
        flush = new CacheFlush();
        GC.Collect();
    }

    long Flush() => flush!.Run();

    [Benchmark]
    public void Frame() => world.Step(FrameSeconds);

    [Benchmark(Baseline = true)]
    public long FlushOnly() => Flush();

    [Benchmark]
    public long FlushedFrame()
    {
        long s = Flush();
        world.Step(FrameSeconds);
        return s;
    }
}
