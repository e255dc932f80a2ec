/*
 * Keeps a dictionary in step between a server and its clients, either as a whole or as a list of
 * operations. Local edits go to the items first and then, while recordsChanges holds, to the
 * pending changes, and mark the owner. WriteDelta sends those changes without emptying them; they
 * stay pending until ClearChanges. On the receiving side ReadFull replaces the contents and
 * ReadDelta applies operations directly to the items, so neither records anything. WriteDelta,
 * ReadDelta and TrySkipDelta share one byte layout and must be changed together.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The numeric values are written to the wire, and ReadDelta takes Clear as the highest valid one,
/// so reordering or appending members affects both.
/// </summary>
public enum SyncDictionaryOperation : byte
{
    Add,
    Set,
    Remove,
    Clear,
}

/// <summary>
/// A replicated map: <c>public readonly SyncDictionary&lt;string, double&gt; cooldowns = new();</c>.
/// Changes on the server are recorded as operations and replayed in order on clients, which raise
/// <see cref="onChange"/> per operation. Setting a key to an equal value records nothing.
/// </summary>
public sealed class SyncDictionary<TKey, TValue> : SyncObject, IDictionary<TKey, TValue>, IReadOnlyDictionary<TKey, TValue>
    where TKey : notnull
{
    static readonly EqualityComparer<TValue> comparer = EqualityComparer<TValue>.Default;

    readonly Dictionary<TKey, TValue> items = new();
    /// <summary>
    /// Pending operations in the order they were made; a replay in another order could end with
    /// different contents.
    /// </summary>
    readonly List<(SyncDictionaryOperation op, TKey key, TValue value)> changes = new();

    public SyncDictionary([CallerFilePath] string declaredInFile = "", [CallerLineNumber] int declaredAtLine = 0)
        : base(declaredInFile, declaredAtLine)
    {
    }

    /// <summary>Client: raised per received operation with (operation, key, old value, new value).</summary>
    public event Action<SyncDictionaryOperation, TKey, TValue, TValue>? onChange;

    public int Count => items.Count;

    public bool IsReadOnly => false;

    public ICollection<TKey> Keys => items.Keys;

    public ICollection<TValue> Values => items.Values;

    IEnumerable<TKey> IReadOnlyDictionary<TKey, TValue>.Keys => items.Keys;

    IEnumerable<TValue> IReadOnlyDictionary<TKey, TValue>.Values => items.Values;

    public TValue this[TKey key]
    {
        get => items[key];
        set
        {
            if (items.TryGetValue(key, out TValue? old))
            {
                // Equality is the default one of the value type. An instance of a class without
                // its own Equals that is edited in place and assigned again equals itself, so no
                // operation is recorded.
                if (comparer.Equals(old, value)) return;
                items[key] = value;
                Record(SyncDictionaryOperation.Set, key, value);
            }
            else
            {
                items[key] = value;
                Record(SyncDictionaryOperation.Add, key, value);
            }
        }
    }

    public void Add(TKey key, TValue value)
    {
        // Throws on a key that is already present, before anything is recorded.
        items.Add(key, value);
        Record(SyncDictionaryOperation.Add, key, value);
    }

    public void Add(KeyValuePair<TKey, TValue> item) => Add(item.Key, item.Value);

    public bool Remove(TKey key)
    {
        if (!items.Remove(key)) return false;
        // The default value is only a filler: WriteDelta writes no value for a removal.
        Record(SyncDictionaryOperation.Remove, key, default!);
        return true;
    }

    /// <summary>
    /// Removes only when the stored value equals the given one too; the key alone is not enough.
    /// </summary>
    public bool Remove(KeyValuePair<TKey, TValue> item) =>
        items.TryGetValue(item.Key, out TValue? v) && comparer.Equals(v, item.Value) && Remove(item.Key);

    public void Clear()
    {
        items.Clear();
        if (!recordsChanges) return;
        // A clear makes the earlier pending operations pointless, so they are dropped. Add a, set
        // a, clear, add b leaves two operations to send: clear, add b. The clear is recorded even
        // if the dictionary was already empty.
        changes.Clear();
        changes.Add((SyncDictionaryOperation.Clear, default!, default!));
        MarkChanged();
    }

    public bool ContainsKey(TKey key) => items.ContainsKey(key);

    public bool Contains(KeyValuePair<TKey, TValue> item) => ((ICollection<KeyValuePair<TKey, TValue>>)items).Contains(item);

    public bool TryGetValue(TKey key, [MaybeNullWhen(false)] out TValue value) => items.TryGetValue(key, out value);

    public void CopyTo(KeyValuePair<TKey, TValue>[] array, int arrayIndex) =>
        ((ICollection<KeyValuePair<TKey, TValue>>)items).CopyTo(array, arrayIndex);

    public Dictionary<TKey, TValue>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    void Record(SyncDictionaryOperation op, TKey key, TValue value)
    {
        // The edit itself has already been made by the caller; without recording it just stays
        // local.
        if (!recordsChanges) return;
        changes.Add((op, key, value));
        MarkChanged();
    }

    /// <summary>
    /// Writes an int32 entry count, then the key and value of each entry, in the order ReadFull
    /// expects.
    /// </summary>
    public override void WriteFull(NetworkWriter writer)
    {
        writer.WriteInt(items.Count);
        foreach ((TKey key, TValue value) in items)
        {
            writer.Write(key);
            writer.Write(value);
        }
    }

    public override void ReadFull(NetworkReader reader)
    {
        // The smallest size of a key plus that of a value is the least one entry can take, which
        // gives ReadCount a bound for the count before the dictionary is allocated from it.
        int count = reader.ReadCount(Reader<TKey>.minimumSize + Reader<TValue>.minimumSize);
        if (count < 0) throw new NetworkReadException("absent dictionary");
        // Entries are gathered aside first, so a read that throws midway leaves the current
        // contents as they were. A key that occurs twice keeps its last value. No onChange is
        // raised for a full state.
        Dictionary<TKey, TValue> received = new(count);
        for (int i = 0; i < count; i++)
        {
            TKey key = reader.Read<TKey>() ?? throw new NetworkReadException("absent dictionary key");
            received[key] = reader.Read<TValue>();
        }
        items.Clear();
        foreach ((TKey key, TValue value) in received) items[key] = value;
    }

    /// <summary>varuint operation count, then per operation: the operation byte, the key (except for
    /// clear) and the value (add and set).</summary>
    public override void WriteDelta(NetworkWriter writer)
    {
        writer.WriteVarUInt((ulong)changes.Count);
        foreach ((SyncDictionaryOperation op, TKey key, TValue value) in changes)
        {
            writer.WriteByte((byte)op);
            if (op == SyncDictionaryOperation.Clear) continue;
            writer.Write(key);
            if (op != SyncDictionaryOperation.Remove) writer.Write(value);
        }
    }

    public override void ReadDelta(NetworkReader reader)
    {
        ulong count = reader.ReadVarUInt();
        // Each operation takes at least its one operation byte, so a count above the bytes left
        // cannot be genuine: with 5 bytes remaining, 6 operations are refused.
        if (count > (ulong)reader.remaining) throw new NetworkReadException($"dictionary operation count {count} out of range");
        for (ulong n = 0; n < count; n++)
        {
            byte opByte = reader.ReadByte();
            if (opByte > (byte)SyncDictionaryOperation.Clear) throw new NetworkReadException($"unknown dictionary operation {opByte}");
            SyncDictionaryOperation op = (SyncDictionaryOperation)opByte;
            if (op == SyncDictionaryOperation.Clear)
            {
                items.Clear();
                // Handlers run between operations: they see the contents after this one and before
                // the later ones of the same delta.
                onChange?.Invoke(op, default!, default!, default!);
                continue;
            }
            TKey key = reader.Read<TKey>() ?? throw new NetworkReadException("absent dictionary key");
            if (op == SyncDictionaryOperation.Remove)
            {
                // A missing key means the contents no longer match the sender's, so reading stops
                // with an exception instead of going on.
                if (!items.Remove(key, out TValue? removed)) throw new NetworkReadException("remove of a missing dictionary key");
                onChange?.Invoke(op, key, removed, default!);
                continue;
            }
            TValue value = reader.Read<TValue>();
            // Add and Set are applied alike: either one overwrites an existing key or creates a
            // missing one. For a new key the old value passed to onChange is the default.
            items.TryGetValue(key, out TValue? old);
            items[key] = value;
            onChange?.Invoke(op, key, old!, value);
        }
    }

    public override void ClearChanges() => changes.Clear();

    // Record (and Clear) mark the owner right after adding to the changes.
    internal override bool marksEveryChange => true;

    internal override bool hasChanges => changes.Count > 0;

    /// <summary>
    /// Moves the reader past one delta by reading the same fields as ReadDelta and discarding them;
    /// the items stay untouched and onChange is not raised.
    /// </summary>
    internal override bool TrySkipDelta(NetworkReader reader)
    {
        ulong count = reader.ReadVarUInt();
        for (ulong n = 0; n < count; n++)
        {
            SyncDictionaryOperation op = (SyncDictionaryOperation)reader.ReadByte();
            if (op == SyncDictionaryOperation.Clear) continue;
            reader.Read<TKey>();
            if (op != SyncDictionaryOperation.Remove) reader.Read<TValue>();
        }
        return true;
    }
}
