namespace Outbreak.Bench.Foundation;

/// <summary>
/// Evicts the last-level cache the way the rest of a server tick does: one write to every cache line
/// of a buffer larger than the cache. Benchmarks of memory-bound loops run it before each measured
/// call (and measure it alone, to subtract).
/// </summary>
sealed class CacheFlush
{
    readonly byte[] buffer = new byte[48 << 20];

    public long Run()
    {
        long sum = 0;
        byte[] f = buffer;
        for (int i = 0; i < f.Length; i += 64) sum += f[i]++;
        return sum;
    }
}
