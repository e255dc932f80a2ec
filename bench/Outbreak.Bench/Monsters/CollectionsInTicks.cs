using System.Globalization;

namespace Outbreak.Bench.Monsters;

/// <summary>
/// The garbage collections that happened inside the measured ticks, by the generation collected (a
/// gen1 collection counts once, as gen1, not also as gen0), the ticks that had any, and their pauses.
/// </summary>
public sealed class CollectionsInTicks
{
    long gen0;
    long gen1;
    long gen2;
    int ticksWithCollections;
    int ticks;
    TimeSpan pause;

    /// <summary>The process's collection counts and pause total, taken just before a measured tick.</summary>
    public readonly record struct Mark(int gen0, int gen1, int gen2, TimeSpan pause)
    {
        public static Mark Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());
    }

    /// <summary>Adds what happened since <paramref name="before"/>, taken just before the tick that just ended.</summary>
    public void Add(Mark before)
    {
        Mark after = Mark.Now();
        int all = after.gen0 - before.gen0; // CollectionCount(n) counts the collections of generation n and above
        int atLeast1 = after.gen1 - before.gen1;
        int atLeast2 = after.gen2 - before.gen2;
        gen0 += all - atLeast1;
        gen1 += atLeast1 - atLeast2;
        gen2 += atLeast2;
        pause += after.pause - before.pause;
        ticks++;
        if (all > 0) ticksWithCollections++;
    }

    /// <summary>For example "collections inside measured ticks: gen0 4, gen1 1, gen2 0 (in 5 of 300 ticks), paused 61.2 ms".</summary>
    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"collections inside measured ticks: gen0 {gen0}, gen1 {gen1}, gen2 {gen2} (in {ticksWithCollections} of {ticks} ticks), paused {pause.TotalMilliseconds:F1} ms");
}
