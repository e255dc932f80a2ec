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
public sealed partial class NetworkServer : IWorldService, INetworkObjectLookup
{
    readonly IServerTransport transport;
    readonly Dictionary<int, NetworkConnection> connectionsById = new();
    readonly Dictionary<uint, NetworkIdentity> spawnedById = new();
    readonly MessageDispatch messages;
    readonly List<TransportEvent> events = new();
    readonly List<NetworkIdentity> dirty = new();
    readonly HashSet<NetworkConnection> rebuildScratch = new();
    readonly List<NetworkConnection> changeScratch = new();
    readonly NetworkWriter callWriter = new(256);
    readonly NetworkWriter syncWriter = new(1024);
    readonly NetworkWriter componentWriter = new(256);
    readonly NetworkWriter spawnWriter = new(1024);
    readonly NetworkWriter spawnBodyWriter = new(1024);
    readonly AddressLog addressLog;
    uint nextNetId = 1;
    // Connections in connectionsById not yet authenticated: the timeout check runs only while there are some.
    int unauthenticatedCount;
    double lastPingTime = double.NegativeInfinity;

    NetworkServer(World world, IServerTransport transport, NetworkServerOptions options)
    {
        InternalMessages.Register();
        this.world = world;
        this.transport = transport;
        this.options = options;
        addressLog = new AddressLog(options.addressMemory);
        time = new NetworkTime(world, authoritative: true);
        messages = new MessageDispatch(this, this);
        messages.Handle(InternalMessages.hello, OnHello, false);
        messages.Handle(InternalMessages.ping, OnPing, false);
        messages.Handle(InternalMessages.pong, OnPong, false);
        messages.Handle(InternalMessages.remoteCall, OnRemoteCall, true);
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

    /// <summary>Remote addresses remembered for their log budget (see <see cref="NetworkServerOptions.addressMemory"/>).</summary>
    public int addressesRemembered => addressLog.count;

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
    public void RegisterHandler<T>(Action<NetworkConnection, T> handler, bool requireAuthentication = true) =>
        messages.Handle(handler, requireAuthentication);

    public void UnregisterHandler<T>() => messages.Remove(NetworkMessages.IdOf<T>());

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
        if (IsListed(connection)) unauthenticatedCount--;
        Notify(onAuthenticated, connection);
    }
}
