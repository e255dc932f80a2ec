using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Decides which connections observe an object (interest management). The server asks it for the
/// whole observer set when the object is spawned and whenever a rebuild is requested
/// (<see cref="NetworkIdentity.RebuildObservers"/>), and asks it about one connection when that
/// connection's player object is spawned. Only ready connections of the object's server are used,
/// whatever the component adds.
/// </summary>
public abstract class NetworkVisibility : NetworkBehaviour
{
    /// <summary>Adds every connection that should observe the object to <paramref name="observers"/>
    /// (which arrives empty). <paramref name="initial"/> is true for the rebuild at spawn.</summary>
    public abstract void OnRebuildObservers(HashSet<NetworkConnection> observers, bool initial);

    /// <summary>Whether <paramref name="connection"/> (whose player object was just spawned) observes the object.</summary>
    public abstract bool OnCheckObserver(NetworkConnection connection);

    /// <summary>Host presentation hook: the local client gains or loses sight of the object. Our host
    /// runs client and server in separate worlds, so the server never calls it.</summary>
    public virtual void OnSetHostVisibility(bool visible) { }
}
