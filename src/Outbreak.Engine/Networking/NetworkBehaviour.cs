using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Base of networked components. Declare replicated state as readonly field objects
/// (<c>public readonly SyncVar&lt;int&gt; level = new(1);</c>, <see cref="SyncList{T}"/>,
/// <see cref="SyncDictionary{TKey,TValue}"/>); declaration order (base class first) is the wire order,
/// so each class declares them all in one file (a partial class split over files is refused).
/// Declare remote calls as methods marked <see cref="CommandAttribute"/>, <see cref="ClientRpcAttribute"/>
/// or <see cref="TargetRpcAttribute"/> and send them with <c>Command(CmdUseSkill, index, direction)</c>,
/// <c>Rpc(RpcOnDamageReceived, amount, type)</c> or <c>TargetRpc(TargetMsgInfo, text)</c>.
///
/// Lifecycle: Awake when the object is created (on every side); on the server OnStartServer when it
/// is spawned; on a client, after the spawned state has been applied, OnStartClient and then, for the
/// client's own player object, OnStartLocalPlayer; Start before the object's first frame (on either
/// side after the calls above); OnStopServer / OnStopClient when it is unspawned or destroyed.
/// </summary>
public abstract partial class NetworkBehaviour : Component
{
    internal readonly SyncObject[] syncObjects;
    readonly NetworkBehaviourType typeInfo;
    internal NetworkIdentity? identity;
    internal byte componentIndex;
    // Kept by the identity once it counts this component among its networked ones (isObserved).
    internal bool observed;
    internal bool observedKept;
    internal ulong syncObjectDirtyMask;
    // What a clear forgets: the changes of the field objects the dirty mask names, if their kind keeps
    // changes at all (a SyncVar does not); of those holding changes no bit names, recorded by a field
    // initialiser before the field had its owner (cleared once); and of any kind that does not mark
    // every change it records (cleared always). Every other change sets its field's bit.
    readonly ulong changeKeepingMask;
    readonly ulong alwaysClearedMask;
    ulong unmarkedChangesMask;
    internal bool customDirty;
    internal double lastSyncTime = double.NegativeInfinity;
    // The world's server and client, found once; a lookup that found none is repeated only after
    // the world's services changed. The world is kept as well (a component never changes worlds):
    // asking the object for it would read the object too, in every role read of every component.
    World? cachedWorld;
    NetworkServer? cachedServer;
    NetworkClient? cachedClient;
    int serverLookupChanges = -1;
    int clientLookupChanges = -1;

    protected NetworkBehaviour()
    {
        // Field initialisers of the derived class have run already, so the field objects exist.
        typeInfo = NetworkBehaviourType.Of(GetType());
        syncObjects = new SyncObject[typeInfo.syncObjectGetters.Length];
        for (int i = 0; i < syncObjects.Length; i++)
        {
            SyncObject so = typeInfo.syncObjectGetters[i](this)
                ?? throw new InvalidOperationException($"{GetType().Name}.{typeInfo.syncObjectNames[i]} must be initialised where it is declared");
            so.owner = this;
            so.index = i;
            syncObjects[i] = so;
            if (!so.keepsChanges) continue;
            changeKeepingMask |= 1UL << i;
            if (!so.marksEveryChange) alwaysClearedMask |= 1UL << i;
            else if (so.hasChanges) unmarkedChangesMask |= 1UL << i;
        }
        typeInfo.CheckDeclaredInOneFile(syncObjects);
    }

    /// <summary>Least time between two updates of this component to clients, in seconds.</summary>
    public float syncInterval { get; set; } = 0.1f;

    public NetworkIdentity netIdentity => identity ??= GetComponent<NetworkIdentity>()
        ?? throw new InvalidOperationException($"'{name}' has networked components but no NetworkIdentity");

    public uint netId => netIdentity.netId;

    /// <summary>Server: at least one connection observes the object. Kept by the identity as its
    /// observers change, so reading it reads this component only; a component the identity does not
    /// count among its networked ones (added after the object was spawned) asks the identity.</summary>
    public bool isObserved =>
        observedKept ? observed : GetComponent<NetworkIdentity>() is { } id && id.observerSet.Count > 0;

    /// <summary>True in a world whose server is running.</summary>
    public bool isServer => server?.active == true;

    /// <summary>True in a world whose client is running.</summary>
    public bool isClient => client?.active == true;

    NetworkServer? server
    {
        get
        {
            if (cachedServer == null && serverLookupChanges != ownWorld.serviceChanges)
            {
                serverLookupChanges = ownWorld.serviceChanges;
                cachedServer = ownWorld.GetService<NetworkServer>();
            }
            return cachedServer;
        }
    }

    NetworkClient? client
    {
        get
        {
            if (cachedClient == null && clientLookupChanges != ownWorld.serviceChanges)
            {
                clientLookupChanges = ownWorld.serviceChanges;
                cachedClient = ownWorld.GetService<NetworkClient>();
            }
            return cachedClient;
        }
    }

    World ownWorld => cachedWorld ??= world;

    /// <summary>Client: this client owns the object (its commands are accepted).</summary>
    public bool isOwned => identity?.isOwned == true;

    /// <summary>Client: the object is this client's player object.</summary>
    public bool isLocalPlayer => identity?.isLocalPlayer == true;

    /// <summary>Server: the connection that owns the object.</summary>
    public NetworkConnection? connectionToClient => identity?.connectionToClient;

    /// <summary>Client: the connection to the server.</summary>
    public NetworkConnection? connectionToServer => identity?.connectionToServer;

    /// <summary>The network time of this world's side, in seconds, as <see cref="NetworkTime.Of"/> gives it.</summary>
    public double networkTime => NetworkTime.Of(ownWorld, server, client);

    /// <summary>True on a client's replica: its state comes from the server.</summary>
    internal bool isReplica => identity?.isClient == true;

    internal bool isDirty => syncObjectDirtyMask != 0 || customDirty;

    /// <summary>The type writes its state as the base class does (<see cref="OnSerialize"/>).</summary>
    internal bool hasDefaultSerialization => typeInfo.defaultSerialization;

    internal string SyncObjectName(int index) => typeInfo.syncObjectNames[index];

    public virtual void OnStartServer() { }

    public virtual void OnStopServer() { }

    public virtual void OnStartClient() { }

    public virtual void OnStopClient() { }

    public virtual void OnStartLocalPlayer() { }

    /// <summary>Marks the component changed so that <see cref="OnSerialize"/> runs at its next
    /// synchronisation; for components with their own serialization.</summary>
    public void SetDirty()
    {
        if (isReplica) return;
        customDirty = true;
        identity?.OnBehaviourDirty();
    }

    internal void OnSyncObjectChanged(int index)
    {
        syncObjectDirtyMask |= 1UL << index;
        identity?.OnBehaviourDirty();
    }

    internal void ClearDirty()
    {
        ulong clear = ((syncObjectDirtyMask | unmarkedChangesMask) & changeKeepingMask) | alwaysClearedMask;
        syncObjectDirtyMask = 0;
        unmarkedChangesMask = 0;
        customDirty = false;
        while (clear != 0)
        {
            syncObjects[BitOperations.TrailingZeroCount(clear)].ClearChanges();
            clear &= clear - 1;
        }
    }

    /// <summary>
    /// Writes this component's state. The full state (<paramref name="initialState"/>) when the object
    /// is spawned for a client, otherwise what changed. By default the full state is every field
    /// object in order, and an update is a varuint mask of the changed field objects followed by each
    /// one's delta. Override both this and <see cref="OnDeserialize"/> for a layout of one's own.
    /// </summary>
    public virtual void OnSerialize(NetworkWriter writer, bool initialState)
    {
        if (initialState)
        {
            foreach (SyncObject so in syncObjects) so.WriteFull(writer);
            return;
        }
        writer.WriteVarUInt(syncObjectDirtyMask);
        for (int i = 0; i < syncObjects.Length; i++)
            if ((syncObjectDirtyMask & (1UL << i)) != 0) syncObjects[i].WriteDelta(writer);
    }

    /// <summary>Applies what <see cref="OnSerialize"/> wrote; runs on clients.</summary>
    public virtual void OnDeserialize(NetworkReader reader, bool initialState)
    {
        if (initialState)
        {
            foreach (SyncObject so in syncObjects) so.ReadFull(reader);
            return;
        }
        ulong mask = reader.ReadVarUInt();
        if (syncObjects.Length < 64 && mask >> syncObjects.Length != 0)
            throw new NetworkReadException($"{GetType().Name}: change mask {mask:x} names fields it does not have");
        for (int i = 0; i < syncObjects.Length; i++)
            if ((mask & (1UL << i)) != 0) syncObjects[i].ReadDelta(reader);
    }

    /// <summary>Writes a line that this object's owning client caused (a refused command, say): on a
    /// server within the log budget of the owner's address, elsewhere as it is.</summary>
    protected void LogFromOwner(LogSeverity severity, string text)
    {
        if (server is { active: true } && connectionToClient is NetworkConnection owner) server.LogFrom(owner, severity, text);
        else Log.Write(severity, text);
    }

    /// <summary>Server-only guard: true if this world's server runs; otherwise logs
    /// "[Server] function 'ReturnType Class::Member(Parameters)' called when server was not active".</summary>
    protected bool ServerActive([System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        isServer || RoleGuard.Server(world, GetType(), member);

    /// <summary>Client-only guard, like <see cref="ServerActive"/>.</summary>
    protected bool ClientActive([System.Runtime.CompilerServices.CallerMemberName] string member = "") =>
        isClient || RoleGuard.Client(world, GetType(), member);

    // The sending side of remote calls is in NetworkBehaviour.RemoteCalls.cs.
}
