namespace Outbreak.Game.Foundation;

public static partial class Extensions
{
    /// <summary>True if the sequence holds some element more than once (default equality).</summary>
    public static bool HasDuplicates<T>(this IEnumerable<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        HashSet<T> seen = new();
        foreach (T element in list)
            if (!seen.Add(element)) return true;
        return false;
    }

    /// <summary>The keys that occur more than once, each once, in the order in which each key
    /// first occurs in the sequence (default equality of keys).</summary>
    public static List<TKey> FindDuplicates<T, TKey>(this IEnumerable<T> list, Func<T, TKey> keySelector)
    {
        ArgumentNullException.ThrowIfNull(list);
        ArgumentNullException.ThrowIfNull(keySelector);
        return list.GroupBy(keySelector)
                   .Where(group => group.Skip(1).Any())
                   .Select(group => group.Key)
                   .ToList();
    }
}
