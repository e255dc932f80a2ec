namespace Outbreak.Engine.Networking;

/// <summary>
/// Base of replicated state declared as a field object of a <see cref="NetworkBehaviour"/>
/// (<see cref="SyncVar{T}"/>, <see cref="SyncList{T}"/>, <see cref="SyncDictionary{TKey,TValue}"/>).
/// A change made on the server marks it changed; the networking layer writes what changed (a delta)
/// at the component's next synchronisation and the full state when an object is spawned for a client.
/// On a client the replica applies what arrives and raises its change callbacks.
///
/// Each one records where it was declared (the constructors' caller file and line), so that a
/// component whose replicated members are spread over several files of a partial class, where
/// their order would depend on the order the compiler reads the files, is refused.
/// </summary>
public abstract class SyncObject
{
    internal NetworkBehaviour? owner;
    internal int index;

    protected SyncObject(string declaredInFile, int declaredAtLine)
    {
        this.declaredInFile = declaredInFile;
        this.declaredAtLine = declaredAtLine;
    }

    /// <summary>The source file of the declaration (the caller of the constructor).</summary>
    internal string declaredInFile { get; }

    internal int declaredAtLine { get; }

    /// <summary>False on a client's replica: local edits there are not recorded as changes.</summary>
    protected bool recordsChanges => owner == null || !owner.isReplica;

    protected void MarkChanged() => owner?.OnSyncObjectChanged(index);

    public abstract void WriteFull(NetworkWriter writer);

    public abstract void WriteDelta(NetworkWriter writer);

    public abstract void ReadFull(NetworkReader reader);

    public abstract void ReadDelta(NetworkReader reader);

    /// <summary>Forgets the recorded changes once they were sent (or need not be).</summary>
    public abstract void ClearChanges();

    /// <summary>False for a kind whose <see cref="ClearChanges"/> has nothing to forget (its delta is
    /// its whole value).</summary>
    internal virtual bool keepsChanges => true;

    /// <summary>True for a kind that calls <see cref="MarkChanged"/> for every change it records, so
    /// that once it has its owner the owner's dirty mask names it whenever it holds changes. The
    /// owner clears any other kind at every clear.</summary>
    internal virtual bool marksEveryChange => false;

    /// <summary>True while changes may be recorded that <see cref="ClearChanges"/> would forget.</summary>
    internal virtual bool hasChanges => true;

    /// <summary>Reads past a delta that <see cref="WriteDelta"/> wrote, applying nothing (to measure
    /// what was sent); false if this kind of field object cannot.</summary>
    internal virtual bool TrySkipDelta(NetworkReader reader) => false;
}
