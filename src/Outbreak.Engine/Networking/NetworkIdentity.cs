using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Makes an object networked: its net id (unique per server, 0 until spawned), the template name
/// clients create it from (the object's name when it was made from a template, unless set), and on
/// the server its owner connection and its observers. Spawn it with <see cref="NetworkServer.Spawn"/>;
/// destroy it with <see cref="NetworkServer.Destroy"/> or <see cref="World.Destroy(GameObject)"/>.
/// Put it first among the object's components, before its <see cref="NetworkBehaviour"/>s.
/// </summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>The observers; changed only through <see cref="AddObserverEntry"/>,
    /// <see cref="RemoveObserverEntry"/> and <see cref="ClearObserverEntries"/>, which keep the
    /// networked components' <see cref="NetworkBehaviour.isObserved"/>.</summary>
    internal readonly HashSet<NetworkConnection> observerSet = new();
    internal NetworkBehaviour[] behaviourArray = [];
    internal bool dirtyQueued;

    public uint netId { get; internal set; }

    /// <summary>Name of the template clients instantiate; defaults to the object's name at creation.</summary>
    public string templateName { get; set; } = "";

    /// <summary>Server: the connection that owns this object (its commands are accepted), if any.</summary>
    public NetworkConnection? connectionToClient
    {
        get;
        internal set
        {
            field = value;
            // The object's components may act on it, or on its being the owner's player object (a
            // connection's player object is always given its owner here, after the connection was
            // given the object): any of them sleeping through the Update pass wakes to look again.
            IReadOnlyList<Component> components = gameObject.components;
            for (int i = 0; i < components.Count; i++) components[i].WakeInUpdate();
        }
    }

    /// <summary>Client: the connection to the server this replica came from.</summary>
    public NetworkConnection? connectionToServer { get; internal set; }

    /// <summary>True on the server while the object is spawned.</summary>
    public bool isServer { get; internal set; }

    /// <summary>True on a client for a replica created from the server's spawn.</summary>
    public bool isClient { get; internal set; }

    /// <summary>Client: this client's connection owns the object.</summary>
    public bool isOwned { get; internal set; }

    /// <summary>Client: the object is this client's player object.</summary>
    public bool isLocalPlayer { get; internal set; }

    public bool spawned => isServer || isClient;

    public NetworkServer? server { get; internal set; }

    public NetworkClient? client { get; internal set; }

    /// <summary>Server: the connections this object is spawned on.</summary>
    public IReadOnlyCollection<NetworkConnection> observers => observerSet;

    /// <summary>The component that decides the observers; none means every ready connection.</summary>
    public NetworkVisibility? visibility { get; internal set; }

    /// <summary>The networked components of this object, in component order (their wire index).</summary>
    public IReadOnlyList<NetworkBehaviour> behaviours => behaviourArray;

    /// <summary>Server: asks the networking layer to recompute the observers now.</summary>
    public void RebuildObservers()
    {
        if (isServer) server!.RebuildObservers(this, false);
    }

    protected internal override void Awake()
    {
        if (templateName.Length == 0) templateName = gameObject.name;
    }

    protected internal override void OnDestroy()
    {
        if (isServer) server!.OnIdentityDestroyed(this);
        else if (isClient) client!.OnReplicaDestroyed(this);
    }

    internal void CollectBehaviours()
    {
        List<NetworkBehaviour> list = new();
        foreach (Component c in gameObject.components)
            if (c is NetworkBehaviour b && !c.destroyed) list.Add(b);
        if (list.Count > 64) throw new InvalidOperationException($"'{name}' has more than 64 networked components");
        behaviourArray = list.ToArray();
        for (int i = 0; i < behaviourArray.Length; i++)
        {
            behaviourArray[i].componentIndex = (byte)i;
            behaviourArray[i].identity = this;
            behaviourArray[i].observed = observerSet.Count > 0;
            behaviourArray[i].observedKept = true;
        }
        visibility = GetComponent<NetworkVisibility>();
    }

    internal void AddObserverEntry(NetworkConnection connection)
    {
        if (observerSet.Add(connection) && observerSet.Count == 1) TellObserved(true);
    }

    internal void RemoveObserverEntry(NetworkConnection connection)
    {
        if (observerSet.Remove(connection) && observerSet.Count == 0) TellObserved(false);
    }

    internal void ClearObserverEntries()
    {
        if (observerSet.Count == 0) return;
        observerSet.Clear();
        TellObserved(false);
    }

    // Each networked component keeps whether anyone observes the object, so that asking every frame
    // reads the component alone, not this object and its set.
    void TellObserved(bool observed)
    {
        foreach (NetworkBehaviour b in behaviourArray) b.observed = observed;
    }

    internal void OnBehaviourDirty()
    {
        if (isServer && !dirtyQueued)
        {
            dirtyQueued = true;
            server!.QueueDirty(this);
        }
    }

    public override string ToString() => $"{name} (net id {netId})";
}
