namespace Outbreak.Testing;

/// <summary>Bytes that work allocates on the calling thread.</summary>
public static class AllocationProbe
{
    /// <summary>The fewest bytes of <paramref name="rounds"/> runs of <paramref name="work"/>: code that
    /// allocates shows in every round, while the runtime's own work on the thread (the JIT replacing
    /// code on a busy machine) does not.</summary>
    public static long FewestBytes(Action work, int rounds = 3)
    {
        long fewest = long.MaxValue;
        for (int round = 0; round < rounds; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }
}
