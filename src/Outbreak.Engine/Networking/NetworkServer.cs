using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The server side of the networking layer, a service of the server world. Each tick, in BeginFrame,
/// it takes the transport's queued events and handles them (connections, messages, remote calls); in
/// EndFrame it sends the updates of changed objects (once per component's sync interval, the same
/// bytes to every observer), pings, and flushes every connection's batch.
///
/// Start it with <see cref="Listen"/> (UDP) or <see cref="Start"/> (any transport, e.g. in memory).
/// Everything received is checked before use; a message that cannot be read, is not allowed yet, names
/// an unknown object or a call the sender may not make, or exceeds the flood budget is dropped and
/// counted; a connection with too many is disconnected.
/// </summary>
public sealed class NetworkServer : IWorldService, INetworkObjectLookup
{
    readonly struct Handler(Action<NetworkConnection, NetworkReader> invoke, bool requireAuthentication)
    {
        public readonly Action<NetworkConnection, NetworkReader> invoke = invoke;
        public readonly bool requireAuthentication = requireAuthentication;
    }

    readonly IServerTransport transport;
    readonly Dictionary<int, NetworkConnection> connectionsById = new();
    readonly Dictionary<uint, NetworkIdentity> spawnedById = new();
    readonly Dictionary<ushort, Handler> handlers = new();
    readonly List<TransportEvent> events = new();
    readonly List<NetworkIdentity> dirty = new();
    readonly HashSet<NetworkConnection> rebuildScratch = new();
    readonly List<NetworkConnection> changeScratch = new();
    readonly NetworkWriter callWriter = new(256);
    readonly NetworkWriter syncWriter = new(1024);
    readonly NetworkWriter componentWriter = new(256);
    readonly NetworkWriter spawnWriter = new(1024);
    readonly NetworkWriter spawnBodyWriter = new(1024);
    readonly NetworkReader reader = new(ReadOnlyMemory<byte>.Empty);
    uint nextNetId = 1;
    double lastPingTime = double.NegativeInfinity;

    NetworkServer(World world, IServerTransport transport, NetworkServerOptions options)
    {
        InternalMessages.Register();
        this.world = world;
        this.transport = transport;
        this.options = options;
        time = new NetworkTime(world, authoritative: true);
        reader.lookup = this;
        handlers[InternalMessages.ping] = new Handler(OnPing, false);
        handlers[InternalMessages.pong] = new Handler(OnPong, false);
        handlers[InternalMessages.remoteCall] = new Handler(OnRemoteCall, true);
    }

    /// <summary>Starts a UDP server on <see cref="NetworkServerOptions.port"/> and adds it to the world.</summary>
    public static NetworkServer Listen(World world, NetworkServerOptions options)
    {
        UdpServerTransport udp = new(options);
        return Start(world, udp, options);
    }

    /// <summary>Starts a server on the given transport and adds it to the world.</summary>
    public static NetworkServer Start(World world, IServerTransport transport, NetworkServerOptions? options = null)
    {
        NetworkServer server = new(world, transport, options ?? new NetworkServerOptions());
        world.AddService(server);
        transport.Start();
        server.active = true;
        return server;
    }

    public static bool IsActive(World world) => world.GetService<NetworkServer>()?.active == true;

    /// <summary>Disconnects every connection and closes the transport. Spawned objects stay in the
    /// world, no longer replicated.</summary>
    public void Stop()
    {
        if (!active) return;
        foreach (NetworkConnection c in connectionsById.Values.ToArray()) Disconnect(c, "server stopped");
        active = false;
        transport.Stop();
        transport.Dispose();
    }

    public World world { get; }

    public NetworkServerOptions options { get; }

    public bool active { get; private set; }

    public NetworkTime time { get; }

    public INetworkAuthenticator? authenticator { get; set; }

    /// <summary>The UDP port in use (after <see cref="Listen"/> with port 0, the one chosen); 0 for other transports.</summary>
    public int port => transport is UdpServerTransport udp ? udp.localPort : 0;

    public IReadOnlyCollection<NetworkConnection> connections => connectionsById.Values;

    public IReadOnlyDictionary<uint, NetworkIdentity> spawned => spawnedById;

    /// <summary>Messages dropped as hostile or broken, over all connections.</summary>
    public long faultsTotal { get; private set; }

    /// <summary>A connection came up (not yet authenticated).</summary>
    public event Action<NetworkConnection>? onConnected;

    /// <summary>A connection passed the authentication step.</summary>
    public event Action<NetworkConnection>? onAuthenticated;

    /// <summary>A connection ended; it no longer observes anything.</summary>
    public event Action<NetworkConnection, DisconnectInfo>? onDisconnected;

    public NetworkIdentity? FindIdentity(uint netId) => spawnedById.GetValueOrDefault(netId);

    // ---- messages -----------------------------------------------------------------------------

    /// <summary>Handles message <typeparamref name="T"/> from clients. With
    /// <paramref name="requireAuthentication"/> false it is accepted before authentication too.</summary>
    public void RegisterHandler<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers[NetworkMessages.IdOf<T>()] = new Handler((c, r) =>
        {
            T message = r.Read<T>();
            r.ExpectEnd();
            handler(c, message);
        }, requireAuthentication);
    }

    public void UnregisterHandler<T>() => handlers.Remove(NetworkMessages.IdOf<T>());

    /// <summary>Sends a message to every authenticated connection.</summary>
    public void SendToAll<T>(T message, int channel = Channels.Reliable)
    {
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.Frame(framed, message);
        foreach (NetworkConnection c in connectionsById.Values)
            if (c.isAuthenticated) c.SendFramed(framed.span, channel);
    }

    /// <summary>Marks a connection authenticated: from now on it may send every message.</summary>
    public void SetAuthenticated(NetworkConnection connection)
    {
        if (connection.isAuthenticated || !connection.isConnected) return;
        connection.isAuthenticated = true;
        onAuthenticated?.Invoke(connection);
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
                e.Release();
            }
        }
        events.Clear();
        CheckAuthenticationTimeouts();
    }

    void IWorldService.EndFrame()
    {
        if (!active) return;
        SendDirty();
        if (world.time - lastPingTime >= options.pingInterval)
        {
            lastPingTime = world.time;
            foreach (NetworkConnection c in connectionsById.Values)
                c.Send(new PingMessage { sentAt = time.time });
        }
        foreach (NetworkConnection c in connectionsById.Values) c.Flush();
    }

    void Handle(TransportEvent e)
    {
        switch (e.kind)
        {
            case TransportEventKind.Connected:
            {
                if (connectionsById.ContainsKey(e.connectionId)) return;
                NetworkConnection c = new(transport, e.connectionId, isOnServer: true) { server = this, connectedAt = world.time };
                connectionsById[e.connectionId] = c;
                onConnected?.Invoke(c);
                if (authenticator == null) SetAuthenticated(c);
                else authenticator.OnServerAuthenticate(c);
                break;
            }
            case TransportEventKind.Disconnected:
                if (connectionsById.Remove(e.connectionId, out NetworkConnection? gone)) OnDisconnected(gone, e.disconnect);
                break;
            case TransportEventKind.Data:
                if (connectionsById.TryGetValue(e.connectionId, out NetworkConnection? from)) Receive(from, e.payload);
                break;
        }
    }

    /// <summary>The receive path of one datagram from <paramref name="connection"/>. Never throws.</summary>
    internal void Receive(NetworkConnection connection, ReadOnlyMemory<byte> datagram)
    {
        if (!connection.isConnected) return;
        connection.bytesReceived += datagram.Length;
        double now = world.time;
        if (!connection.faults.TakeBytes(now, datagram.Length, options))
        {
            Fault(connection, "datagram over the byte budget");
            return;
        }
        NetworkReader framing = new(datagram);
        while (framing.remaining > 0 && connection.isConnected)
        {
            ushort id;
            ReadOnlyMemory<byte> body;
            try
            {
                (id, body) = MessageFraming.Next(framing);
            }
            catch (NetworkReadException ex)
            {
                Fault(connection, "broken frame: " + ex.Message);
                return;
            }
            if (!connection.faults.TakeMessage(now, options))
            {
                Fault(connection, "message over the flood budget");
                continue;
            }
            if (!handlers.TryGetValue(id, out Handler handler))
            {
                Fault(connection, $"unknown message type {id}");
                continue;
            }
            if (handler.requireAuthentication && !connection.isAuthenticated)
            {
                Fault(connection, $"message {NetworkMessages.TypeOf(id)?.Name ?? id.ToString()} before authentication");
                continue;
            }
            reader.SetData(body);
            try
            {
                handler.invoke(connection, reader);
            }
            catch (NetworkReadException ex)
            {
                Fault(connection, $"malformed {NetworkMessages.TypeOf(id)?.Name ?? id.ToString()}: {ex.Message}");
            }
            catch (Exception ex)
            {
                Fault(connection, $"{NetworkMessages.TypeOf(id)?.Name ?? id.ToString()} handler failed");
                Log.Exception(ex);
            }
        }
    }

    /// <summary>Counts a dropped message against <paramref name="connection"/>; logs at most once per
    /// second per connection; disconnects a connection that keeps doing it.</summary>
    internal void Fault(NetworkConnection connection, string what)
    {
        faultsTotal++;
        double now = world.time;
        int inWindow = connection.faults.Add(now, options.faultWindow);
        int suppressed = connection.faults.suppressedSinceLog;
        if (connection.faults.MayLog(now))
            Log.Warning($"Connection {connection.connectionId}: dropped {what} ({connection.faults.total} dropped so far" +
                        (suppressed > 0 ? $", {suppressed} not logged" : "") + ")");
        if (inWindow > options.maxFaults && connection.isConnected)
        {
            Log.Warning($"Connection {connection.connectionId} disconnected: too many invalid messages");
            Disconnect(connection, "too many invalid messages");
        }
    }

    void CheckAuthenticationTimeouts()
    {
        List<NetworkConnection>? late = null;
        foreach (NetworkConnection c in connectionsById.Values)
            if (!c.isAuthenticated && world.time - c.connectedAt > options.authenticationTimeout) (late ??= new()).Add(c);
        if (late == null) return;
        foreach (NetworkConnection c in late)
        {
            Log.Info($"Connection {c.connectionId} disconnected: not authenticated in time");
            Disconnect(c, "authentication timed out");
        }
    }

    /// <summary>Closes a connection: it stops observing at once and its disconnect handling runs now.</summary>
    public void Disconnect(NetworkConnection connection, string? reason = null)
    {
        if (!connection.isConnected) return;
        connection.Disconnect(reason);
        if (connectionsById.Remove(connection.connectionId)) OnDisconnected(connection, new DisconnectInfo(DisconnectReason.ClosedLocally, reason));
    }

    void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        connection.isConnected = false;
        foreach (NetworkIdentity id in connection.observingSet) id.observerSet.Remove(connection);
        connection.observingSet.Clear();
        onDisconnected?.Invoke(connection, info);
        if (options.destroyPlayerOnDisconnect && connection.identity != null && GameObject.IsAlive(connection.identity.gameObject))
            Destroy(connection.identity.gameObject);
    }

    void OnPing(NetworkConnection connection, NetworkReader r)
    {
        PingMessage ping = r.Read<PingMessage>();
        r.ExpectEnd();
        connection.Send(new PongMessage { sentAt = ping.sentAt, answeredAt = time.time });
    }

    void OnPong(NetworkConnection connection, NetworkReader r)
    {
        PongMessage pong = r.Read<PongMessage>();
        r.ExpectEnd();
        double sample = time.time - pong.sentAt;
        if (!(sample >= 0 && sample < 60)) throw new NetworkReadException($"pong for a ping that was never sent ({pong.sentAt})");
        double transportRtt = transport.GetRoundTripTime(connection.connectionId);
        connection.rtt = transportRtt >= 0 ? transportRtt : connection.rtt == 0 ? sample : connection.rtt + (sample - connection.rtt) * 0.1;
    }

    // ---- spawning -----------------------------------------------------------------------------

    /// <summary>Spawns an object made from a template: it gets a net id, its components' OnStartServer
    /// run, and it is created on every connection that observes it, with its full state.</summary>
    public void Spawn(GameObject go, NetworkConnection? owner = null)
    {
        if (go.world != world) throw new InvalidOperationException($"'{go.name}' belongs to another world");
        NetworkIdentity identity = go.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{go.name}' has no NetworkIdentity and cannot be spawned");
        if (identity.isServer) return;
        if (!world.templates.Contains(identity.templateName))
            throw new InvalidOperationException($"'{go.name}': clients cannot create it, there is no template named '{identity.templateName}'");
        identity.CollectBehaviours();
        identity.netId = nextNetId++;
        identity.server = this;
        identity.isServer = true;
        identity.connectionToClient = owner;
        owner?.ownedSet.Add(identity);
        spawnedById[identity.netId] = identity;
        foreach (NetworkBehaviour b in identity.behaviourArray) b.ClearDirty();
        foreach (NetworkBehaviour b in identity.behaviourArray) b.OnStartServer();
        if (identity.isServer) RebuildObservers(identity, initial: true);
    }

    /// <summary>Makes an object from a template and spawns it.</summary>
    public GameObject Spawn(string templateName, Vector2 position, NetworkConnection? owner = null)
    {
        GameObject go = world.Instantiate(templateName, position);
        Spawn(go, owner);
        return go;
    }

    /// <summary>Makes <paramref name="player"/> the player object of <paramref name="connection"/>:
    /// the connection owns it and becomes ready, the object is spawned, and every spawned object whose
    /// visibility accepts the connection (all objects without a visibility component) appears on it.</summary>
    public bool AddPlayerForConnection(NetworkConnection connection, GameObject player)
    {
        if (!connection.isConnected || !connection.isAuthenticated)
        {
            Log.Warning($"AddPlayerForConnection: {connection} is not connected and authenticated");
            return false;
        }
        if (connection.identity != null && GameObject.IsAlive(connection.identity.gameObject))
        {
            Log.Warning($"AddPlayerForConnection: {connection} already has a player object");
            return false;
        }
        NetworkIdentity identity = player.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{player.name}' has no NetworkIdentity");
        connection.identity = identity;
        connection.isReady = true;
        if (identity.isServer)
        {
            identity.connectionToClient = connection;
            connection.ownedSet.Add(identity);
            RebuildObservers(identity, initial: false);
        }
        else
        {
            Spawn(player, connection);
        }
        foreach (NetworkIdentity other in spawnedById.Values.ToArray())
        {
            if (!other.isServer || other.observerSet.Contains(connection)) continue;
            bool sees = other.visibility == null || other.visibility.OnCheckObserver(connection);
            if (!sees) continue;
            SendDirtyOf(other, force: true);
            AddObserver(other, connection, PrepareSpawnPayload(other));
        }
        return true;
    }

    /// <summary>Unspawns and destroys an object (at the end of the frame when inside one).</summary>
    public void Destroy(GameObject go)
    {
        NetworkIdentity? identity = go.GetComponent<NetworkIdentity>();
        if (identity != null && identity.isServer) Unspawn(identity);
        world.Destroy(go);
    }

    internal void OnIdentityDestroyed(NetworkIdentity identity) => Unspawn(identity);

    void Unspawn(NetworkIdentity identity)
    {
        if (!identity.isServer) return;
        spawnedById.Remove(identity.netId);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        componentWriter.Reset();
        componentWriter.WriteUInt(identity.netId);
        MessageFraming.FrameBody(framed, InternalMessages.destroy, componentWriter.span);
        foreach (NetworkConnection c in identity.observerSet)
        {
            c.SendFramed(framed.span, Channels.Reliable);
            c.observingSet.Remove(identity);
        }
        identity.observerSet.Clear();
        NetworkConnection? owner = identity.connectionToClient;
        if (owner != null)
        {
            owner.ownedSet.Remove(identity);
            if (owner.identity == identity) owner.identity = null;
        }
        foreach (NetworkBehaviour b in identity.behaviourArray)
        {
            if (b.destroyed) continue;
            try
            {
                b.OnStopServer();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        identity.isServer = false;
    }

    // ---- observers ----------------------------------------------------------------------------

    /// <summary>Recomputes who observes <paramref name="identity"/>: spawns it on connections that
    /// gained sight of it (with its full state) and destroys it on those that lost it.</summary>
    public void RebuildObservers(NetworkIdentity identity, bool initial)
    {
        if (!identity.isServer) return;
        HashSet<NetworkConnection> wanted = rebuildScratch;
        wanted.Clear();
        if (identity.visibility != null)
        {
            identity.visibility.OnRebuildObservers(wanted, initial);
        }
        else
        {
            foreach (NetworkConnection c in connectionsById.Values)
                if (c.isReady) wanted.Add(c);
        }

        changeScratch.Clear();
        foreach (NetworkConnection c in identity.observerSet)
            if (!wanted.Contains(c)) changeScratch.Add(c);
        foreach (NetworkConnection c in changeScratch) RemoveObserver(identity, c);

        changeScratch.Clear();
        foreach (NetworkConnection c in wanted)
            if (c.isReady && c.isConnected && c.server == this && !identity.observerSet.Contains(c)) changeScratch.Add(c);
        wanted.Clear();
        if (changeScratch.Count == 0) return;
        // Observers that already have the object get pending changes first; newcomers get the full
        // state, which already contains them.
        SendDirtyOf(identity, force: true);
        ReadOnlyMemory<byte> payload = PrepareSpawnPayload(identity);
        NetworkConnection[] added = changeScratch.ToArray();
        foreach (NetworkConnection c in added) AddObserver(identity, c, payload);
    }

    ReadOnlyMemory<byte> PrepareSpawnPayload(NetworkIdentity identity)
    {
        spawnWriter.Reset();
        spawnWriter.WriteByte((byte)identity.behaviourArray.Length);
        foreach (NetworkBehaviour b in identity.behaviourArray) WriteComponent(spawnWriter, b, initial: true);
        return spawnWriter.ToArray();
    }

    void WriteComponent(NetworkWriter into, NetworkBehaviour b, bool initial)
    {
        componentWriter.Reset();
        b.OnSerialize(componentWriter, initial);
        into.WriteVarUInt((ulong)componentWriter.position);
        into.WriteBytes(componentWriter.span);
    }

    void AddObserver(NetworkIdentity identity, NetworkConnection connection, ReadOnlyMemory<byte> payload)
    {
        identity.observerSet.Add(connection);
        connection.observingSet.Add(identity);
        NetworkWriter body = spawnBodyWriter;
        body.Reset();
        body.WriteUInt(identity.netId);
        body.WriteString(identity.templateName);
        byte flags = 0;
        if (identity.connectionToClient == connection) flags |= 1;
        if (connection.identity == identity) flags |= 2;
        body.WriteByte(flags);
        body.WriteVector2(identity.gameObject.position);
        body.WriteBytes(payload.Span);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.FrameBody(framed, InternalMessages.spawn, body.span);
        connection.SendFramed(framed.span, Channels.Reliable);
    }

    void RemoveObserver(NetworkIdentity identity, NetworkConnection connection)
    {
        identity.observerSet.Remove(connection);
        connection.observingSet.Remove(identity);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        componentWriter.Reset();
        componentWriter.WriteUInt(identity.netId);
        MessageFraming.FrameBody(framed, InternalMessages.destroy, componentWriter.span);
        connection.SendFramed(framed.span, Channels.Reliable);
    }

    // ---- state updates ------------------------------------------------------------------------

    internal void QueueDirty(NetworkIdentity identity) => dirty.Add(identity);

    void SendDirty()
    {
        int kept = 0;
        for (int i = 0; i < dirty.Count; i++)
        {
            NetworkIdentity identity = dirty[i];
            if (identity.isServer && SendDirtyOf(identity, force: false)) dirty[kept++] = identity;
            else identity.dirtyQueued = false;
        }
        dirty.RemoveRange(kept, dirty.Count - kept);
    }

    /// <summary>Sends the due changes of one object (all of them when <paramref name="force"/>);
    /// true if some components stay changed.</summary>
    bool SendDirtyOf(NetworkIdentity identity, bool force)
    {
        double now = time.time;
        ulong mask = 0;
        bool remaining = false;
        NetworkBehaviour[] bs = identity.behaviourArray;
        for (int i = 0; i < bs.Length; i++)
        {
            NetworkBehaviour b = bs[i];
            if (!b.isDirty) continue;
            if (force || now - b.lastSyncTime >= b.syncInterval) mask |= 1UL << i;
            else remaining = true;
        }
        if (mask == 0) return remaining;
        if (identity.observerSet.Count > 0)
        {
            NetworkWriter body = syncWriter;
            body.Reset();
            body.WriteUInt(identity.netId);
            body.WriteVarUInt(mask);
            for (int i = 0; i < bs.Length; i++)
                if ((mask & (1UL << i)) != 0) WriteComponent(body, bs[i], initial: false);
            NetworkWriter framed = NetworkConnection.FramedScratch();
            MessageFraming.FrameBody(framed, InternalMessages.sync, body.span);
            foreach (NetworkConnection c in identity.observerSet) c.SendFramed(framed.span, Channels.Reliable);
        }
        for (int i = 0; i < bs.Length; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            bs[i].ClearDirty();
            bs[i].lastSyncTime = now;
        }
        return remaining;
    }

    // ---- remote calls -------------------------------------------------------------------------

    internal NetworkWriter BeginCall(NetworkIdentity identity, byte componentIndex, ushort callIndex)
    {
        callWriter.Reset();
        callWriter.WriteUInt(identity.netId);
        callWriter.WriteByte(componentIndex);
        callWriter.WriteUShort(callIndex);
        return callWriter;
    }

    internal void EndCall(NetworkIdentity identity, NetworkWriter body, int channel, bool ownerOnly)
    {
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.FrameBody(framed, InternalMessages.remoteCall, body.span);
        if (ownerOnly)
        {
            NetworkConnection? owner = identity.connectionToClient;
            if (owner != null && owner.isConnected) owner.SendFramed(framed.span, channel);
            return;
        }
        foreach (NetworkConnection c in identity.observerSet) c.SendFramed(framed.span, channel);
    }

    void OnRemoteCall(NetworkConnection connection, NetworkReader r)
    {
        uint netId = r.ReadUInt();
        byte componentIndex = r.ReadByte();
        ushort callIndex = r.ReadUShort();
        if (!spawnedById.TryGetValue(netId, out NetworkIdentity? identity))
        {
            Fault(connection, $"call on unknown object {netId}");
            return;
        }
        if (componentIndex >= identity.behaviourArray.Length)
        {
            Fault(connection, $"call on missing component {componentIndex} of {identity}");
            return;
        }
        NetworkBehaviour b = identity.behaviourArray[componentIndex];
        RemoteCall? call = b.GetCall(callIndex);
        if (call == null)
        {
            Fault(connection, $"unknown call {callIndex} on {b.GetType().Name}");
            return;
        }
        if (call.kind != RemoteCallKind.Command)
        {
            Log.Warning(call.WrongRole(onServer: true));
            Fault(connection, $"{call.name} sent to the server");
            return;
        }
        if (identity.connectionToClient != connection)
        {
            Fault(connection, $"command {call.name} on {identity}, which it does not own");
            return;
        }
        call.invoke(b, r);
    }
}
