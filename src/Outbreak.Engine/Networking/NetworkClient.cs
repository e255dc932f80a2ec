/*
 * Turns the transport's events into replicas of server objects and carries this side's commands
 * back. Start registers the service and opens the transport; each BeginFrame then polls events,
 * and Handle creates the connection, ends it, or passes data to the message dispatch, which calls
 * the handler set up in the constructor for that message id. Those handlers share spawnedById:
 * OnSpawn fills it, OnSync and OnRemoteCall look targets up in it, and DestroyReplica empties it.
 * OnDisconnected ends the client for good, since active is set true nowhere but in Start, so
 * reconnecting takes a new instance.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The client side of the networking layer, a service of the client world. In BeginFrame it handles
/// what arrived: spawns (replicas made from the template name with the world's template catalogue,
/// their state applied, then OnStartClient and OnStartLocalPlayer), state updates, destroys, remote
/// calls and the game's own messages; in EndFrame it pings and flushes its batch. The client world
/// never shares an object with the server world.
/// </summary>
public sealed class NetworkClient : IWorldService, INetworkObjectLookup, IMessageReceiver
{
    readonly IClientTransport transport;
    /// <summary>
    /// Holds a replica from the moment its spawn state has been read in full until DestroyReplica
    /// begins, so a half-read object cannot be found here.
    /// </summary>
    readonly Dictionary<uint, NetworkIdentity> spawnedById = new();
    readonly MessageDispatch messages;
    readonly List<TransportEvent> events = new();
    /// <summary>
    /// One buffer shared by the outgoing calls: BeginCall starts the header in it and EndCommand
    /// frames the finished body, so one call must be ended before the next begins.
    /// </summary>
    readonly NetworkWriter callWriter = new(256);
    /// <summary>
    /// Reused for each component's slice of a message. OnDeserialize must not keep it, because the
    /// next ReadComponent points it at other data.
    /// </summary>
    readonly NetworkReader componentReader = new(ReadOnlyMemory<byte>.Empty);
    /// <summary>
    /// Minus infinity makes the elapsed time infinite, so the first ping goes out in the first
    /// connected EndFrame instead of one interval later.
    /// </summary>
    double lastPingTime = double.NegativeInfinity;
    double lastWarningTime = double.NegativeInfinity;

    NetworkClient(World world, IClientTransport transport, NetworkClientOptions options)
    {
        InternalMessages.Register();
        this.world = world;
        this.transport = transport;
        this.options = options;
        time = new NetworkTime(world, authoritative: false);
        componentReader.lookup = this;
        messages = new MessageDispatch(this, this);
        // The last argument tells whether the message needs an authenticated connection. Ping and
        // pong do not, so clock samples can be gathered while authentication is still under way.
        messages.Handle(InternalMessages.spawn, (_, r) => OnSpawn(r), true);
        messages.Handle(InternalMessages.destroy, (_, r) => OnDestroyMessage(r), true);
        messages.Handle(InternalMessages.sync, (_, r) => OnSync(r), true);
        messages.Handle(InternalMessages.remoteCall, (_, r) => OnRemoteCall(r), true);
        messages.Handle(InternalMessages.ping, (_, r) => OnPing(r), false);
        messages.Handle(InternalMessages.pong, (_, r) => OnPong(r), false);
    }

    /// <summary>Connects over UDP to <paramref name="host"/>:<paramref name="port"/> and adds the client to the world.</summary>
    public static NetworkClient Connect(World world, string host, int port, NetworkClientOptions? options = null)
    {
        options ??= new NetworkClientOptions();
        return Start(world, new UdpClientTransport(host, port, options.connectionKey, options.localAddress), options);
    }

    /// <summary>Connects over the given transport and adds the client to the world.</summary>
    public static NetworkClient Start(World world, IClientTransport transport, NetworkClientOptions? options = null)
    {
        NetworkClient client = new(world, transport, options ?? new NetworkClientOptions());
        // The service is added and active before the transport connects, because BeginFrame
        // ignores events while active is false and components find their client through the
        // world's services.
        world.AddService(client);
        client.active = true;
        transport.Connect();
        return client;
    }

    public static bool IsActive(World world) => world.GetService<NetworkClient>()?.active == true;

    public World world { get; }

    public NetworkClientOptions options { get; }

    /// <summary>True from start until the connection ends.</summary>
    public bool active { get; private set; }

    public NetworkTime time { get; }

    public INetworkAuthenticator? authenticator { get; set; }

    /// <summary>The connection to the server once it is up.</summary>
    public NetworkConnection? connection { get; private set; }

    public bool isConnected => connection?.isConnected == true;

    public bool isAuthenticated => connection?.isAuthenticated == true;

    /// <summary>This client's player object, once the server spawned it.</summary>
    public NetworkIdentity? localPlayer { get; private set; }

    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => spawnedById;

    /// <summary>The object references of the replicas, by the net id each names.</summary>
    internal ObjectReferences references { get; } = new();

    public DisconnectInfo? disconnectInfo { get; private set; }

    public event Action<NetworkConnection>? onConnected;

    public event Action<NetworkConnection>? onAuthenticated;

    public event Action<DisconnectInfo>? onDisconnected;

    public NetworkIdentity? FindIdentity(uint netId) => spawnedById.GetValueOrDefault(netId);

    /// <summary>Handles message <typeparamref name="T"/> from the server; with
    /// <paramref name="requireAuthentication"/> false also before authentication.</summary>
    public void RegisterHandler<T>(Action<T> handler, bool requireAuthentication = true)
    {
        ArgumentNullException.ThrowIfNull(handler);
        messages.Handle<T>((_, message) => handler(message), requireAuthentication);
    }

    public void UnregisterHandler<T>() => messages.Remove(NetworkMessages.IdOf<T>());

    /// <summary>Queues a message to the server.</summary>
    public void Send<T>(T message, int channel = Channels.Reliable) => connection?.Send(message, channel);

    public void SetAuthenticated()
    {
        // Repeated calls do nothing, so onAuthenticated is raised at most once per connection.
        // Handle calls this itself when there is no authenticator; with one set, the call has to
        // come from elsewhere once the server is accepted.
        if (connection == null || connection.isAuthenticated || !connection.isConnected) return;
        connection.isAuthenticated = true;
        onAuthenticated?.Invoke(connection);
    }

    /// <summary>Closes the connection; replicas are destroyed at the next tick.</summary>
    public void Disconnect(string? reason = null)
    {
        // Before the Connected event there is no connection object to close, so the attempt is
        // cancelled on the transport itself.
        if (connection == null)
        {
            transport.Disconnect(0, reason);
            return;
        }
        connection.Disconnect(reason);
    }

    /// <summary>Closes the connection at once, destroys every replica and closes the transport.</summary>
    public void Stop()
    {
        // The order matters: the connection needs a working transport to close, and OnDisconnected
        // is called directly because no later poll will deliver the event. If the client had
        // already ended, OnDisconnected returns at once and onDisconnected is not raised again.
        if (connection != null && connection.isConnected) connection.Disconnect();
        OnDisconnected(new DisconnectInfo(DisconnectReason.ClosedLocally));
        transport.Dispose();
    }

    // ---- the frame ----------------------------------------------------------------------------

    void IWorldService.BeginFrame()
    {
        if (!active) return;
        events.Clear();
        transport.Poll(events);
        foreach (TransportEvent e in events)
        {
            try
            {
                Handle(e);
            }
            finally
            {
                // Runs even when a handler throws. The payload is used within Handle, so nothing
                // may hold on to it after this point.
                e.Release();
            }
        }
        events.Clear();
    }

    void IWorldService.EndFrame()
    {
        if (connection == null || !connection.isConnected) return;
        if (world.time - lastPingTime >= options.pingInterval)
        {
            // The ping is queued before the flush so that it leaves in this frame; waiting for the
            // next one would add a frame to the measured round trip.
            lastPingTime = world.time;
            connection.Send(new PingMessage { sentAt = world.time });
        }
        connection.Flush();
    }

    void Handle(TransportEvent e)
    {
        switch (e.kind)
        {
            case TransportEventKind.Connected:
                // A repeated Connected event must not replace the connection, which handlers and
                // replicas already refer to.
                if (connection != null) return;
                connection = new NetworkConnection(transport, e.connectionId, isOnServer: false) { client = this, connectedAt = world.time };
                connection.Send(new HelloMessage()); // a server without an authenticator takes it as the handshake
                onConnected?.Invoke(connection);
                // onConnected has been raised by now, so listeners hear of the connection before
                // onAuthenticated. If one of them closed it, SetAuthenticated sees that and does
                // nothing.
                if (authenticator == null) SetAuthenticated();
                else authenticator.OnClientAuthenticate(connection);
                break;
            case TransportEventKind.Disconnected:
                OnDisconnected(e.disconnect);
                break;
            case TransportEventKind.Data:
                // Data that comes before the Connected event is dropped, which is why the message
                // handlers may use connection without a null check.
                if (connection != null) Receive(connection, e.payload);
                break;
        }
    }

    void OnDisconnected(DisconnectInfo info)
    {
        if (!active) return;
        // Cleared before the replicas go, so a Stop called from OnStopClient returns early instead
        // of tearing down twice. It also means a component's isClient is already false in
        // OnStopClient here, whereas it is still true when a single object is destroyed by
        // message.
        active = false;
        disconnectInfo = info;
        if (connection != null) connection.isConnected = false;
        references.Clear(); // every replica goes: no reference is resolved or cleared one by one
        // Iterates over a copy because DestroyReplica removes entries from the dictionary, and
        // OnStopClient may destroy further replicas.
        foreach (NetworkIdentity identity in spawnedById.Values.ToArray()) DestroyReplica(identity);
        spawnedById.Clear();
        localPlayer = null;
        onDisconnected?.Invoke(info);
    }

    void Receive(NetworkConnection from, ReadOnlyMemory<byte> datagram)
    {
        from.bytesReceived += datagram.Length;
        messages.Receive(from, datagram);
    }

    bool IMessageReceiver.Receives(NetworkConnection connection) => active;

    bool IMessageReceiver.TakeMessage(NetworkConnection connection) => true;

    void IMessageReceiver.Drop(NetworkConnection connection, string what) => Warn(what);

    /// <summary>
    /// A failing handler is logged and the connection is left open.
    /// </summary>
    void IMessageReceiver.Fail(NetworkConnection connection, string what, Exception exception) => Log.Exception(exception);

    void Warn(string text)
    {
        // One limit for all callers, in world time: of warnings at 10.0, 10.4 and 11.0 seconds the
        // second is swallowed and the third is written.
        if (world.time - lastWarningTime < 1) return;
        lastWarningTime = world.time;
        Log.Warning("Client: dropped " + text);
    }

    void OnPing(NetworkReader r)
    {
        PingMessage ping = r.Read<PingMessage>();
        // Checked before answering, so a ping with trailing bytes gets no pong. sentAt goes back
        // unchanged, as it is a reading of the sender's clock.
        r.ExpectEnd();
        connection!.Send(new PongMessage { sentAt = ping.sentAt, answeredAt = time.time });
    }

    void OnPong(NetworkReader r)
    {
        PongMessage pong = r.Read<PongMessage>();
        r.ExpectEnd();
        // Accepts an echo of this world's clock from the last 60 seconds: at time 100, sentAt must
        // be above 40 and at most 100. The range test is negated as a whole because comparisons
        // with NaN are false, so a NaN is rejected too.
        if (!(pong.sentAt <= world.time && pong.sentAt > world.time - 60) || !double.IsFinite(pong.answeredAt)) return;
        time.AddSample(pong.sentAt, pong.answeredAt);
        double transportRtt = transport.GetRoundTripTime(0);
        // The transport's own measurement is preferred; a negative value means it has none, and
        // the estimate from the ping samples is used.
        connection!.rtt = transportRtt >= 0 ? transportRtt : time.rtt;
    }

    // ---- replicas -----------------------------------------------------------------------------

    void OnSpawn(NetworkReader r)
    {
        // Fields are read in wire order before any is judged. A second spawn or an unknown
        // template skips the message and leaves existing replicas alone; later updates for an id
        // that was never spawned are ignored by OnSync.
        uint netId = r.ReadUInt();
        string templateName = r.ReadString() ?? throw new NetworkReadException("spawn without a template name");
        byte flags = r.ReadByte();
        System.Numerics.Vector2 position = r.ReadVector2();
        int componentCount = r.ReadByte();
        if (netId == 0) throw new NetworkReadException("spawn of net id 0");
        if (spawnedById.ContainsKey(netId))
        {
            Warn($"second spawn of net id {netId}");
            return;
        }
        if (!world.templates.TryGet(templateName, out IObjectTemplate? template))
        {
            Log.Error($"Client: cannot spawn net id {netId}: no template named '{templateName}'");
            return;
        }
        GameObject go = world.Instantiate(template, position);
        NetworkIdentity? identity = go.GetComponent<NetworkIdentity>();
        try
        {
            if (identity == null) throw new NetworkReadException($"template '{templateName}' has no NetworkIdentity");
            identity.CollectBehaviours();
            // Component states carry no names and are matched by position, so a differing count
            // would feed one component's bytes to another.
            if (identity.behaviourArray.Length != componentCount)
                throw new NetworkReadException($"template '{templateName}' has {identity.behaviourArray.Length} networked components, the server sent {componentCount}");
            // The identity is filled in before any state is read, so OnDeserialize can already
            // rely on the net id, ownership and isReplica. Bit 0 of flags is ownership and bit 1
            // the local player: 3 means both, 1 an owned object that is not the player.
            identity.netId = netId;
            identity.templateName = templateName;
            identity.client = this;
            identity.connectionToServer = connection;
            identity.isClient = true;
            identity.isOwned = (flags & 1) != 0;
            identity.isLocalPlayer = (flags & 2) != 0;
            foreach (NetworkBehaviour b in identity.behaviourArray) ReadComponent(r, b, initial: true);
            r.ExpectEnd();
        }
        catch
        {
            if (identity != null)
            {
                // Undoes the references that fields read so far may have recorded. The object is
                // not in spawnedById yet and OnStartClient has not run, so destroying it completes
                // the rollback before the error goes on.
                references.Forget(identity);
                identity.isClient = false;
            }
            world.Destroy(go);
            throw;
        }
        // Registered before the callbacks, so that code in OnStartClient can find this object by
        // net id and read localPlayer.
        spawnedById[netId] = identity;
        if (identity.isLocalPlayer) localPlayer = identity;
        // Every component gets OnStartClient before any gets OnStartLocalPlayer, so the latter may
        // count on its sibling components having started.
        foreach (NetworkBehaviour b in identity.behaviourArray) b.OnStartClient();
        if (identity.isLocalPlayer)
            foreach (NetworkBehaviour b in identity.behaviourArray) b.OnStartLocalPlayer();
        references.Arrived(identity);
    }

    void ReadComponent(NetworkReader r, NetworkBehaviour b, bool initial)
    {
        ulong length = r.ReadVarUInt();
        // Compared as ulong before the cast, so a huge length cannot turn into a negative int. A
        // prefix of 5 with 3 bytes remaining throws here.
        if (length > (ulong)r.remaining) throw new NetworkReadException($"component state of {length} bytes runs past the message");
        componentReader.SetData(r.TakeMemory((int)length));
        b.OnDeserialize(componentReader, initial);
        // Leftover bytes mean that writer and reader disagree about the layout, so the values just
        // read cannot be relied on either.
        if (componentReader.remaining != 0)
            throw new NetworkReadException($"{b.GetType().Name} left {componentReader.remaining} bytes of its state unread");
    }

    void OnDestroyMessage(NetworkReader r)
    {
        uint netId = r.ReadUInt();
        r.ExpectEnd();
        // An unknown id is normal: local code may have destroyed the replica before the server's
        // message came.
        if (spawnedById.TryGetValue(netId, out NetworkIdentity? identity)) DestroyReplica(identity);
    }

    void DestroyReplica(NetworkIdentity identity)
    {
        // Removed first, so that if destroying the object leads back through OnReplicaDestroyed,
        // the lookup there fails and the callbacks do not run twice.
        spawnedById.Remove(identity.netId);
        if (localPlayer == identity) localPlayer = null;
        foreach (NetworkBehaviour b in identity.behaviourArray)
        {
            if (b.destroyed) continue;
            try
            {
                b.OnStopClient();
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing OnStopClient neither keeps its siblings
                // from stopping nor leaves the object in the world.
                Log.Exception(ex);
            }
        }
        references.Forget(identity);
        references.Left(identity);
        identity.isClient = false;
        // The object may already be gone when local code started the destruction.
        if (GameObject.IsAlive(identity.gameObject)) world.Destroy(identity.gameObject);
    }

    internal void OnReplicaDestroyed(NetworkIdentity identity)
    {
        // Destroyed by local code: forget it; the server's updates for it are ignored from now on.
        if (spawnedById.TryGetValue(identity.netId, out NetworkIdentity? known) && known == identity) DestroyReplica(identity);
    }

    void OnSync(NetworkReader r)
    {
        uint netId = r.ReadUInt();
        ulong mask = r.ReadVarUInt();
        if (!spawnedById.TryGetValue(netId, out NetworkIdentity? identity)) return;
        NetworkBehaviour[] bs = identity.behaviourArray;
        // Bit i names component i: with 3 components, mask 5 updates 0 and 2, while mask 8 leaves
        // 1 after the shift and throws. At 64 components every bit is valid, and a ulong shift by
        // 64 would shift by 0 and refuse any non-zero mask.
        if (bs.Length < 64 && mask >> bs.Length != 0) throw new NetworkReadException($"update names components {identity} does not have");
        for (int i = 0; i < bs.Length; i++)
            if ((mask & (1UL << i)) != 0) ReadComponent(r, bs[i], initial: false);
        r.ExpectEnd();
    }

    internal NetworkWriter BeginCall(NetworkIdentity identity, byte componentIndex, ushort callIndex) =>
        RemoteCall.WriteHeader(callWriter, identity.netId, componentIndex, callIndex);

    internal void EndCommand(NetworkWriter body, int channel)
    {
        // A command sent without a live connection is dropped silently; the caller gets no error.
        if (connection == null || !connection.isConnected) return;
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.FrameBody(framed, InternalMessages.remoteCall, body.span);
        connection.SendFramed(framed.span, channel);
    }

    void OnRemoteCall(NetworkReader r)
    {
        (uint netId, byte componentIndex, ushort callIndex) = RemoteCall.ReadHeader(r);
        // Calls can arrive for a replica that local code has destroyed, so an unknown id is
        // ignored, while a bad component or call index on a known object is an error.
        if (!spawnedById.TryGetValue(netId, out NetworkIdentity? identity)) return;
        if (componentIndex >= identity.behaviourArray.Length) throw new NetworkReadException($"call on missing component {componentIndex}");
        NetworkBehaviour b = identity.behaviourArray[componentIndex];
        // NetworkBehaviourType numbers calls by the ordinal order of their method names, so client
        // and server must declare the same set of remote calls for an index to mean the same
        // method.
        RemoteCall call = b.GetCall(callIndex) ?? throw new NetworkReadException($"unknown call {callIndex} on {b.GetType().Name}");
        if (call.kind == RemoteCallKind.Command)
        {
            Log.Warning(call.WrongRole(onServer: false));
            return;
        }
        // The reader now stands at the arguments, which the compiled invoker reads before calling
        // the method.
        call.invoke(b, r);
    }
}
