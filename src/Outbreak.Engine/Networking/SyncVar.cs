using System.Runtime.CompilerServices;

namespace Outbreak.Engine.Networking;

/// <summary>
/// A replicated field: <c>public readonly SyncVar&lt;int&gt; level = new(1);</c>. Read and write
/// <see cref="value"/> (or read through the implicit conversion). Assigning a different value on the
/// server marks the field changed; assigning an equal value does nothing. On a client,
/// <see cref="onChanged"/> runs with the old and new value when an update changes it.
///
/// A field of a world object (<c>SyncVar&lt;GameObject?&gt;</c>, <c>SyncVar&lt;NetworkIdentity?&gt;</c>)
/// travels as the object's net id. On a client it keeps that net id while the object is not there
/// (not spawned on this client yet, or out of its sight): it reads as none until the object is
/// spawned, then as the object, and as none again once the object is gone; <see cref="onChanged"/>
/// runs each time (see <see cref="ObjectReferences"/>).
/// </summary>
public sealed class SyncVar<T> : SyncObject, IObjectReference
{
    static readonly EqualityComparer<T> comparer = EqualityComparer<T>.Default;
    static readonly bool isObjectReference = ObjectReference.Is(typeof(T));

    T current;

    // Client, object references only: the net id last received.
    uint referencedNetId;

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
            else if (isObjectReference) Follow(ObjectReference.NetIdOf(value));
        }
    }

    public static implicit operator T(SyncVar<T> field) => field.current;

    public override void WriteFull(NetworkWriter writer) => writer.Write(current);

    public override void WriteDelta(NetworkWriter writer) => writer.Write(current);

    public override void ReadFull(NetworkReader reader)
    {
        if (isObjectReference) ReadReference(reader, notify: false);
        else current = reader.Read<T>();
    }

    public override void ReadDelta(NetworkReader reader)
    {
        if (isObjectReference) ReadReference(reader, notify: true);
        else Receive(reader.Read<T>(), notify: true);
    }

    public override void ClearChanges() { }

    internal override bool keepsChanges => false;

    internal override bool marksEveryChange => true;

    internal override bool hasChanges => false;

    internal override bool TrySkipDelta(NetworkReader reader)
    {
        if (isObjectReference) ObjectReference.ReadNetId(reader);
        else reader.Read<T>();
        return true;
    }

    public override string ToString() => current?.ToString() ?? "";

    void Receive(T received, bool notify)
    {
        if (comparer.Equals(current, received)) return;
        T old = current;
        current = received;
        if (notify) onChanged?.Invoke(old, received);
    }

    void ReadReference(NetworkReader reader, bool notify)
    {
        uint netId = ObjectReference.ReadNetId(reader);
        Follow(netId);
        Receive(ObjectReference.As<T>(ObjectReference.Find(reader.lookup, netId)), notify);
    }

    /// <summary>On a client's replica, has the client's <see cref="ObjectReferences"/> follow <paramref name="netId"/>.</summary>
    void Follow(uint netId)
    {
        if (owner is { isReplica: true, identity.client: { } client }) client.references.Follow(this, referencedNetId, netId);
        referencedNetId = netId;
    }

    uint IObjectReference.netId => referencedNetId;

    void IObjectReference.Resolve(NetworkIdentity? identity)
    {
        if (owner is { destroyed: true }) return;
        Receive(ObjectReference.As<T>(identity), notify: true);
    }

    void IObjectReference.StopFollowing() => Follow(0);
}
