using Outbreak.Engine.Logging;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Client: the replicated object references held by its replicas (<see cref="SyncVar{T}"/> of
/// <c>GameObject</c> or <c>NetworkIdentity</c>), by the net id the server sent for each. A reference
/// keeps its net id while the object it names is not here (not spawned on this client yet, or out
/// of sight): it reads as none, becomes the object when the object is spawned here and reads as none
/// again when the object goes, raising its change callback each time.
/// </summary>
internal sealed class ObjectReferences
{
    readonly Dictionary<uint, List<IObjectReference>> byNetId = new();

    /// <summary>Number of net ids followed (for tests).</summary>
    internal int followedCount => byNetId.Count;

    /// <summary>Moves <paramref name="reference"/> from the net id it followed to <paramref name="to"/> (0: none).</summary>
    public void Follow(IObjectReference reference, uint from, uint to)
    {
        if (from == to) return;
        if (from != 0 && byNetId.TryGetValue(from, out List<IObjectReference>? old))
        {
            old.Remove(reference);
            if (old.Count == 0) byNetId.Remove(from);
        }
        if (to == 0) return;
        if (!byNetId.TryGetValue(to, out List<IObjectReference>? list)) byNetId[to] = list = new();
        list.Add(reference);
    }

    /// <summary><paramref name="identity"/> was spawned here: the references naming it become it.</summary>
    public void Arrived(NetworkIdentity identity) => Resolve(identity.netId, identity);

    /// <summary><paramref name="identity"/> is going: the references naming it read as none.</summary>
    public void Left(NetworkIdentity identity) => Resolve(identity.netId, null);

    /// <summary>Stops following the references held by <paramref name="holder"/>, a replica that is going.</summary>
    public void Forget(NetworkIdentity holder)
    {
        foreach (NetworkBehaviour b in holder.behaviourArray)
            foreach (SyncObject so in b.syncObjects)
                if (so is IObjectReference { netId: not 0 } reference) reference.StopFollowing();
    }

    public void Clear() => byNetId.Clear();

    void Resolve(uint netId, NetworkIdentity? identity)
    {
        if (!byNetId.TryGetValue(netId, out List<IObjectReference>? list)) return;
        // A change callback may move references, so run over a copy; one that throws stops no other.
        foreach (IObjectReference reference in list.ToArray())
        {
            if (reference.netId != netId) continue;
            try
            {
                reference.Resolve(identity);
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}

/// <summary>A replicated object reference that <see cref="ObjectReferences"/> follows.</summary>
internal interface IObjectReference
{
    /// <summary>The net id the reference names; 0 for none.</summary>
    uint netId { get; }

    /// <summary>The named object arrived (<paramref name="identity"/>) or left (null).</summary>
    void Resolve(NetworkIdentity? identity);

    void StopFollowing();
}
