namespace Outbreak.Client.Presentation;

/// <summary>
/// The drawing order of world sprites, by the <see cref="SortByDepth"/> rule: the sorting order is
/// −round((y + offset) × precision), ties to even, and higher orders are drawn over lower ones, so
/// what stands lower on the screen is in front. Equal orders keep a stable order by a second key.
/// </summary>
public static class DepthOrder
{
    public const int Precision = 100;

    public static int SortingOrder(float worldY, int offset = 0, int precision = Precision) =>
        -(int)MathF.Round((worldY + offset) * precision, MidpointRounding.ToEven);

    /// <summary>Back to front: ascending sorting order, then ascending tie breaker.</summary>
    public static int Compare(int orderA, long tieA, int orderB, long tieB) =>
        orderA != orderB ? orderA.CompareTo(orderB) : tieA.CompareTo(tieB);
}
