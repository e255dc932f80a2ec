namespace Outbreak.Bench;

/// <summary>The nearest-rank percentile of sorted samples, as every scenario reports them.</summary>
public static class Percentiles
{
    /// <summary>The value at fraction <paramref name="p"/> (0.5 the median, 0.99 the 99th percentile) of ascending samples.</summary>
    public static double Of(double[] sorted, double p) => sorted[Rank(sorted.Length, p)];

    public static long Of(long[] sorted, double p) => sorted[Rank(sorted.Length, p)];

    static int Rank(int count, double p) => Math.Min(count - 1, (int)Math.Ceiling(p * count) - 1);
}
