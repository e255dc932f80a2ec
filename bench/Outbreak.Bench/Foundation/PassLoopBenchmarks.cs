using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Scene;

namespace Outbreak.Bench.Foundation;

/// <summary>
/// The shape of the world's per-frame pass alone, over about as many components as the monster load at
/// 10,000 monsters has (12,000 objects, five components each, spread over the heap the way a built
/// entity's other allocations spread them), with the last-level cache flushed before every pass the way
/// a server tick's other work flushes it. Forms: the check that reads the component and its object
/// then a delegate call; a copy of the check kept in the component; that with the method called directly;
/// and either check with the method called directly and the component a few places ahead prefetched.
/// <see cref="FlushOnly"/> is the flush by itself, to subtract.
/// </summary>
[MedianColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class PassLoopBenchmarks
{
    const int Objects = 12_000;
    const int ComponentsPerObject = 5;

    public sealed class Holder
    {
        public bool activeInHierarchy = true;
        public float x, y;
    }

    public abstract class Part
    {
        public Holder holder = null!;
        public bool enabledSelf = true;
        public bool started = true;
        public bool destroyed;
        public bool runs = true;
        public int ticks;

        public abstract void Tick();
    }

    public sealed class CountsTicks : Part
    {
        public override void Tick() => ticks++;
    }

    public sealed class ReadsItsHolder : Part
    {
        public override void Tick() => holder.x += 1;
    }

    public sealed class ReadsAField : Part
    {
        public long total;
        public override void Tick() => total += ticks;
    }

    readonly List<Part> parts = new();
    readonly List<object> spread = new();
    CacheFlush? flush;
    static readonly Action<Part> tick = static p => p.Tick();

    [GlobalSetup]
    public void Setup()
    {
        Random random = new(5);
        for (int o = 0; o < Objects; o++)
        {
            Holder holder = new();
            for (int c = 0; c < ComponentsPerObject; c++)
            {
                Part part = (c % 3) switch
                {
                    0 => new CountsTicks(),
                    1 => new ReadsItsHolder(),
                    _ => new ReadsAField(),
                };
                part.holder = holder;
                parts.Add(part);
                spread.Add(new byte[random.Next(64, 512)]);
            }
            spread.Add(new byte[random.Next(2048, 6144)]);
        }
        flush = new CacheFlush();
        GC.Collect();
    }

    long Flush() => flush!.Run();

    [Benchmark(Baseline = true)]
    public long FlushOnly() => Flush();

    [Benchmark]
    public long ObjectCheckAndDelegate()
    {
        long s = Flush();
        List<Part> list = parts;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Part p = list[i];
            if (p.started && p.enabledSelf && !p.destroyed && p.holder.activeInHierarchy) tick(p);
        }
        return s;
    }

    [Benchmark]
    public long CopiedCheckAndDelegate()
    {
        long s = Flush();
        List<Part> list = parts;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Part p = list[i];
            if (p.runs) tick(p);
        }
        return s;
    }

    [Benchmark]
    public long CopiedCheckAndDirectCall()
    {
        long s = Flush();
        List<Part> list = parts;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            Part p = list[i];
            if (p.runs) p.Tick();
        }
        return s;
    }

    [Benchmark]
    public long ObjectCheckDirectCallAndPrefetch()
    {
        long s = Flush();
        List<Part> list = parts;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (i + PrefetchDistance < count && i + PrefetchDistance < list.Count) CacheHint.Load(list[i + PrefetchDistance]);
            Part p = list[i];
            if (p.started && p.enabledSelf && !p.destroyed && p.holder.activeInHierarchy) p.Tick();
        }
        return s;
    }

    [Benchmark]
    public long CopiedCheckDirectCallAndPrefetch()
    {
        long s = Flush();
        List<Part> list = parts;
        int count = list.Count;
        for (int i = 0; i < count && i < list.Count; i++)
        {
            if (i + PrefetchDistance < count && i + PrefetchDistance < list.Count) CacheHint.Load(list[i + PrefetchDistance]);
            Part p = list[i];
            if (p.runs) p.Tick();
        }
        return s;
    }

    const int PrefetchDistance = 8;
}
