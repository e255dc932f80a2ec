using System.Diagnostics.CodeAnalysis;

namespace Outbreak.Game.Entities;

/// <summary>
/// The bonus sums of one replicated list together with what they were summed from: the list's
/// <c>version</c> and the catalogue its entries were looked up in (the definitions of the content in
/// use). Both change whenever anything the sums depend on may have changed: an edit of the list on
/// the server, a full state or an operation received on a client, another content set, a catalogue
/// built later. Definitions themselves count as fixed once they are in a catalogue.
///
/// The sums are written before the key, and the key is read before the sums, so readers on several
/// threads at once (while no input changes) see either sums matching the key or a stale key and sum
/// again themselves, getting the same values.
/// </summary>
internal struct EntityBonusCache
{
    EntityBonuses sums;
    int version;
    object? catalogue; // null until summed the first time

    /// <summary>True when the sums were made from the list at <paramref name="listVersion"/> with
    /// entries looked up in <paramref name="currentCatalogue"/>.</summary>
    public bool IsCurrent(int listVersion, object currentCatalogue) =>
        ReferenceEquals(Volatile.Read(ref catalogue), currentCatalogue) && Volatile.Read(ref version) == listVersion;

    /// <summary>The sums last stored; valid while <see cref="IsCurrent"/> says so.</summary>
    [UnscopedRef]
    public readonly ref readonly EntityBonuses stored => ref sums;

    public void Store(in EntityBonuses summed, int listVersion, object usedCatalogue)
    {
        sums = summed;
        Volatile.Write(ref version, listVersion);
        Volatile.Write(ref catalogue, usedCatalogue);
    }
}
