using System.Collections;
using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Networking;

public enum SyncListOperation : byte
{
    Add,
    Insert,
    Set,
    RemoveAt,
    Clear,
}

/// <summary>
/// A replicated list: <c>public readonly SyncList&lt;ItemSlot&gt; inventory = new();</c>. Every change
/// on the server is recorded as an operation (add, insert, set, remove at, clear) and replayed in
/// order on clients, which raise <see cref="onChange"/> per operation. Setting an element to an equal
/// value records nothing. <see cref="version"/> counts every change of the contents on either side, so
/// values derived from the list can tell when they are stale.
/// </summary>
public sealed class SyncList<T> : SyncObject, IList<T>, IReadOnlyList<T>
{
    static readonly EqualityComparer<T> comparer = EqualityComparer<T>.Default;

    readonly List<T> items = new();
    readonly List<(SyncListOperation op, int index, T item)> changes = new();

    public SyncList([CallerFilePath] string declaredInFile = "", [CallerLineNumber] int declaredAtLine = 0)
        : base(declaredInFile, declaredAtLine)
    {
    }

    /// <summary>Client: raised per received operation with (operation, index, old item, new item).
    /// Add and Insert have no old item; RemoveAt has no new item; Clear has index 0 and neither.</summary>
    public event Action<SyncListOperation, int, T, T>? onChange;

    /// <summary>The number of items, kept with the version: asked every frame of many lists (an
    /// entity's buffs), it reads this object alone, not the list inside it as well.</summary>
    public int Count => count;

    int count;

    /// <summary>Changes with every edit of the contents: local edits, and on clients the full state and
    /// every applied operation. Equal values mean the contents did not change in between.</summary>
    public int version { get; private set; }

    // After every edit of the items, before anything reads them again.
    void Changed()
    {
        version++;
        count = items.Count;
    }

    public bool IsReadOnly => false;

    public T this[int index]
    {
        get => items[index];
        set
        {
            if (comparer.Equals(items[index], value)) return;
            items[index] = value;
            Changed();
            Record(SyncListOperation.Set, index, value);
        }
    }

    public void Add(T item)
    {
        items.Add(item);
        Changed();
        Record(SyncListOperation.Add, items.Count - 1, item);
    }

    public void AddRange(IEnumerable<T> range)
    {
        foreach (T item in range) Add(item);
    }

    public void Insert(int index, T item)
    {
        items.Insert(index, item);
        Changed();
        Record(SyncListOperation.Insert, index, item);
    }

    public void RemoveAt(int index)
    {
        items.RemoveAt(index);
        Changed();
        Record(SyncListOperation.RemoveAt, index, default!);
    }

    public bool Remove(T item)
    {
        int index = items.IndexOf(item);
        if (index < 0) return false;
        RemoveAt(index);
        return true;
    }

    public void Clear()
    {
        items.Clear();
        Changed();
        Record(SyncListOperation.Clear, 0, default!);
    }

    public int IndexOf(T item) => items.IndexOf(item);

    public bool Contains(T item) => items.Contains(item);

    public void CopyTo(T[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

    public int FindIndex(Predicate<T> match) => items.FindIndex(match);

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();

    void Record(SyncListOperation op, int index, T item)
    {
        if (!recordsChanges) return;
        if (op == SyncListOperation.Clear) changes.Clear();
        changes.Add((op, index, item));
        MarkChanged();
    }

    public override void WriteFull(NetworkWriter writer)
    {
        writer.WriteInt(items.Count);
        foreach (T item in items) writer.Write(item);
    }

    public override void ReadFull(NetworkReader reader)
    {
        int count = reader.ReadCount(Reader<T>.minimumSize);
        if (count < 0) throw new NetworkReadException("absent list");
        List<T> received = new(count);
        for (int i = 0; i < count; i++) received.Add(reader.Read<T>());
        items.Clear();
        items.AddRange(received);
        Changed();
    }

    /// <summary>varuint operation count, then per operation: the operation byte, and the index (int32)
    /// for insert, set and remove at, and the item for add, insert and set.</summary>
    public override void WriteDelta(NetworkWriter writer)
    {
        writer.WriteVarUInt((ulong)changes.Count);
        foreach ((SyncListOperation op, int index, T item) in changes)
        {
            writer.WriteByte((byte)op);
            if (op is SyncListOperation.Insert or SyncListOperation.Set or SyncListOperation.RemoveAt) writer.WriteInt(index);
            if (op is SyncListOperation.Add or SyncListOperation.Insert or SyncListOperation.Set) writer.Write(item);
        }
    }

    public override void ReadDelta(NetworkReader reader)
    {
        ulong count = reader.ReadVarUInt();
        if (count > (ulong)reader.remaining) throw new NetworkReadException($"list operation count {count} out of range");
        for (ulong n = 0; n < count; n++)
        {
            byte opByte = reader.ReadByte();
            if (opByte > (byte)SyncListOperation.Clear) throw new NetworkReadException($"unknown list operation {opByte}");
            SyncListOperation op = (SyncListOperation)opByte;
            switch (op)
            {
                case SyncListOperation.Add:
                {
                    T item = reader.Read<T>();
                    items.Add(item);
                    Changed();
                    onChange?.Invoke(op, items.Count - 1, default!, item);
                    break;
                }
                case SyncListOperation.Insert:
                {
                    int index = reader.ReadInt();
                    T item = reader.Read<T>();
                    if ((uint)index > (uint)items.Count) throw new NetworkReadException($"insert at {index} outside a list of {items.Count}");
                    items.Insert(index, item);
                    Changed();
                    onChange?.Invoke(op, index, default!, item);
                    break;
                }
                case SyncListOperation.Set:
                {
                    int index = reader.ReadInt();
                    T item = reader.Read<T>();
                    if ((uint)index >= (uint)items.Count) throw new NetworkReadException($"set at {index} outside a list of {items.Count}");
                    T old = items[index];
                    items[index] = item;
                    Changed();
                    onChange?.Invoke(op, index, old, item);
                    break;
                }
                case SyncListOperation.RemoveAt:
                {
                    int index = reader.ReadInt();
                    if ((uint)index >= (uint)items.Count) throw new NetworkReadException($"remove at {index} outside a list of {items.Count}");
                    T old = items[index];
                    items.RemoveAt(index);
                    Changed();
                    onChange?.Invoke(op, index, old, default!);
                    break;
                }
                case SyncListOperation.Clear:
                    items.Clear();
                    Changed();
                    onChange?.Invoke(op, 0, default!, default!);
                    break;
            }
        }
    }

    public override void ClearChanges() => changes.Clear();

    // Record (and Clear) mark the owner right after adding to the changes.
    internal override bool marksEveryChange => true;

    internal override bool hasChanges => changes.Count > 0;

    internal override bool TrySkipDelta(NetworkReader reader)
    {
        ulong count = reader.ReadVarUInt();
        for (ulong n = 0; n < count; n++)
        {
            SyncListOperation op = (SyncListOperation)reader.ReadByte();
            if (op is SyncListOperation.Insert or SyncListOperation.Set or SyncListOperation.RemoveAt) reader.ReadInt();
            if (op is SyncListOperation.Add or SyncListOperation.Insert or SyncListOperation.Set) reader.Read<T>();
        }
        return true;
    }
}
