using System.Collections.Frozen;
using Outbreak.Engine.Logging;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Content;

/// <summary>
/// The definitions of one kind by the stable hash of their name, built on first access from a
/// source (a content set's definitions of the kind; see <see cref="ContentSet.Catalogue{T}"/>) and
/// kept from then on. While the source holds a name more than once the catalogue logs the kind's
/// error for each such name, stays unbuilt and answers with an empty map; the next access tries again.
/// Without a source (no content loaded yet) it also answers empty and tries again later.
/// Building is guarded by a lock so that parallel first accesses build it once; a built catalogue
/// never changes and is read without a lock, through a map made for fast lookups.
/// </summary>
public sealed class DefinitionCatalogue<T> where T : Definition
{
    static readonly IReadOnlyDictionary<int, T> Empty = new Dictionary<int, T>();

    /// <summary>The catalogue last read through <see cref="InCurrentContent"/> and its set: reading the
    /// same set again costs a comparison.</summary>
    sealed record Used(ContentSet set, DefinitionCatalogue<T> catalogue);

    static Used? lastUsed;

    readonly Func<IEnumerable<T>?> source;
    readonly Func<string, string> duplicateMessage;
    readonly object buildLock = new();
    volatile FrozenDictionary<int, T>? built;

    /// <param name="source">The definitions to index; null (or a null result) means none are loaded yet.</param>
    /// <param name="duplicateMessage">The error logged for a name used more than once.</param>
    public DefinitionCatalogue(Func<IEnumerable<T>?> source, Func<string, string> duplicateMessage)
    {
        this.source = source;
        this.duplicateMessage = duplicateMessage;
    }

    /// <summary>Every definition that is a <typeparamref name="T"/> in <see cref="ContentSet.current"/>,
    /// by the stable hash of its name; empty while no content is in use.</summary>
    public static IReadOnlyDictionary<int, T> InCurrentContent
    {
        get
        {
            ContentSet? set = ContentSet.current;
            if (set == null) return Empty;
            Used? used = Volatile.Read(ref lastUsed);
            if (used != null && used.set == set) return used.catalogue.All;
            // Only the process-wide set is remembered here: flows with sets of their own (tests running
            // in parallel) would otherwise replace each other's entry, allocating on every lookup.
            if (set != ContentSet.shared) return set.Catalogue<T>().All;
            used = new Used(set, set.Catalogue<T>());
            Volatile.Write(ref lastUsed, used);
            return used.catalogue.All;
        }
    }

    public bool isBuilt => built != null;

    /// <summary>Every definition by the stable hash of its name; empty while unbuilt.</summary>
    public IReadOnlyDictionary<int, T> All
    {
        get
        {
            FrozenDictionary<int, T>? map = built;
            if (map != null) return map;
            lock (buildLock)
            {
                built ??= Build();
                return (IReadOnlyDictionary<int, T>?)built ?? Empty;
            }
        }
    }

    /// <summary>The map, or null when there is nothing to build from or when names are duplicated.</summary>
    FrozenDictionary<int, T>? Build()
    {
        List<T>? definitions = source()?.ToList();
        if (definitions == null) return null;
        List<string> duplicates = definitions.FindDuplicates(d => d.name);
        if (duplicates.Count > 0)
        {
            foreach (string name in duplicates) Log.Error(duplicateMessage(name));
            return null;
        }
        Dictionary<int, T> map = new();
        foreach (T definition in definitions)
        {
            int hash = definition.name.GetStableHashCode();
            if (map.TryGetValue(hash, out T? other))
                throw new InvalidOperationException($"{definition} and {other} have the same name hash {hash}; rename one of them");
            map[hash] = definition;
        }
        return map.ToFrozenDictionary();
    }

    /// <summary>The definition with the name's hash, if the catalogue holds one.</summary>
    public bool TryGet(int nameHash, out T definition) => All.TryGetValue(nameHash, out definition!);
}
