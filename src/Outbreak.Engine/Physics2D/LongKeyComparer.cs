namespace Outbreak.Engine.Physics2D;

/// <summary>
/// Hashing for keys made of two ints packed into a long (grid cells, collider pairs). The default
/// hash of a long xors its halves, which sends every cell with the same x ^ y, and every pair of
/// neighbouring ids, to a handful of buckets; this mixes all 64 bits instead.
/// </summary>
internal sealed class LongKeyComparer : IEqualityComparer<long>
{
    public static readonly LongKeyComparer instance = new();

    public bool Equals(long a, long b) => a == b;

    public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
}
