using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Networking;

/// <summary>
/// A replicated field: <c>public readonly SyncVar&lt;int&gt; level = new(1);</c>. Read and write
/// <see cref="value"/> (or read through the implicit conversion). Assigning a different value on the
/// server marks the field changed; assigning an equal value does nothing. On a client,
/// <see cref="onChanged"/> runs with the old and new value when an update changes it.
/// </summary>
public sealed class SyncVar<T> : SyncObject
{
    static readonly EqualityComparer<T> comparer = EqualityComparer<T>.Default;

    T current;

    public SyncVar(T initial = default!, [CallerFilePath] string declaredInFile = "", [CallerLineNumber] int declaredAtLine = 0)
        : base(declaredInFile, declaredAtLine) => current = initial;

    /// <summary>Client: raised with (old, new) when a received update changes the value.</summary>
    public event Action<T, T>? onChanged;

    public T value
    {
        get => current;
        set
        {
            if (comparer.Equals(current, value)) return;
            current = value;
            if (recordsChanges) MarkChanged();
        }
    }

    public static implicit operator T(SyncVar<T> field) => field.current;

    public override void WriteFull(NetworkWriter writer) => writer.Write(current);

    public override void WriteDelta(NetworkWriter writer) => writer.Write(current);

    public override void ReadFull(NetworkReader reader) => current = reader.Read<T>();

    public override void ReadDelta(NetworkReader reader)
    {
        T received = reader.Read<T>();
        if (comparer.Equals(current, received)) return;
        T old = current;
        current = received;
        onChanged?.Invoke(old, received);
    }

    public override void ClearChanges() { }

    public override string ToString() => current?.ToString() ?? "";
}
