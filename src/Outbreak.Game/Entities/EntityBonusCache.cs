using System.Diagnostics.CodeAnalysis;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>
/// The bonus sums of one replicated list together with what they were summed from: the list's
/// <c>version</c> and the content set its entries' definitions were looked up in
/// (<see cref="ContentSet.current"/>). Either changes whenever anything the sums depend on may have
/// changed: an edit of the list on the server, a full state or an operation received on a client,
/// another content set in use. A set's catalogues never change once built, and definitions count as
/// fixed once they are in a set.
///
/// The sums are written before the key, and the key is read before the sums, so readers on several
/// threads at once (while no input changes) see either sums matching the key or a stale key and sum
/// again themselves, getting the same values.
/// </summary>
internal struct EntityBonusCache
{
    /// <summary>Stands for "no content in use" in <see cref="content"/>.</summary>
    static readonly object NoContent = new();

    EntityBonuses sums;
    int version;
    object? content; // null until summed the first time

    /// <summary>The content the sums would be looked up in now.</summary>
    public static object currentContent => (object?)ContentSet.current ?? NoContent;

    /// <summary>True when the sums were made from the list at <paramref name="listVersion"/> with
    /// definitions of <paramref name="usedContent"/> (a <see cref="currentContent"/>).</summary>
    public bool IsCurrent(int listVersion, object usedContent) =>
        ReferenceEquals(Volatile.Read(ref content), usedContent) && Volatile.Read(ref version) == listVersion;

    /// <summary>The sums last stored; valid while <see cref="IsCurrent"/> says so.</summary>
    [UnscopedRef]
    public readonly ref readonly EntityBonuses stored => ref sums;

    public void Store(in EntityBonuses summed, int listVersion, object usedContent)
    {
        sums = summed;
        Volatile.Write(ref version, listVersion);
        Volatile.Write(ref content, usedContent);
    }
}
