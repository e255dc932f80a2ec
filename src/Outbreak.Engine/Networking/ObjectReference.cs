using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// World object references (<see cref="GameObject"/> and <see cref="NetworkIdentity"/>) on the wire:
/// the uint32 net id of the object's identity, 0 for none. A net id that names no spawned, living
/// object on the reading side reads as none.
/// </summary>
internal static class ObjectReference
{
    /// <summary>True if values of <paramref name="type"/> travel as object references.</summary>
    public static bool Is(Type type) => type == typeof(GameObject) || type == typeof(NetworkIdentity);

    public static uint NetIdOf(NetworkIdentity? identity) => identity?.netId ?? 0;

    public static uint NetIdOf(GameObject? go) => go?.GetComponent<NetworkIdentity>()?.netId ?? 0;

    /// <summary>The net id named by a reference value (<typeparamref name="T"/> is one of the two reference types).</summary>
    public static uint NetIdOf<T>(T value) => value switch
    {
        GameObject go => NetIdOf(go),
        NetworkIdentity identity => identity.netId,
        _ => 0,
    };

    public static void Write(NetworkWriter writer, uint netId) => writer.WriteUInt(netId);

    public static uint ReadNetId(NetworkReader reader) => reader.ReadUInt();

    /// <summary>The spawned, living object with <paramref name="netId"/> on the side of <paramref name="lookup"/>.</summary>
    public static NetworkIdentity? Find(INetworkObjectLookup? lookup, uint netId)
    {
        if (netId == 0) return null;
        NetworkIdentity? found = lookup?.FindIdentity(netId);
        return found != null && GameObject.IsAlive(found.gameObject) ? found : null;
    }

    public static NetworkIdentity? Read(NetworkReader reader) => Find(reader.lookup, ReadNetId(reader));

    /// <summary>An identity as a value of <typeparamref name="T"/> (<see cref="GameObject"/> or <see cref="NetworkIdentity"/>).</summary>
    public static T As<T>(NetworkIdentity? identity) =>
        typeof(T) == typeof(GameObject) ? (T)(object?)identity?.gameObject! : (T)(object?)identity!;
}
