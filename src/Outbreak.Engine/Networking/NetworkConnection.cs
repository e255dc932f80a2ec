using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

/// <summary>
/// One connection between a server and a client, seen from either side. Messages sent within a tick
/// are batched per channel into as few datagrams as the packet size allows and leave at the end of
/// the tick. A connection starts unauthenticated; on the server it becomes ready (it observes world
/// objects) when it gets a player object.
/// </summary>
public sealed class NetworkConnection
{
    readonly ITransport transport;
    ChannelBatches batches;
    internal readonly HashSet<NetworkIdentity> observingSet = new();
    internal readonly HashSet<NetworkIdentity> ownedSet = new();
    bool oversizeLogged;

    internal NetworkConnection(ITransport transport, int connectionId, bool isOnServer)
    {
        this.transport = transport;
        this.connectionId = connectionId;
        this.isOnServer = isOnServer;
        for (int i = 0; i < Channels.Count; i++) batches[i] = new ChannelBatch(1500);
    }

    /// <summary>The transport's id of the connection, never given to another connection.</summary>
    public int connectionId { get; }

    /// <summary>Server: the remote address, if the transport has one (UDP); log lines and connection
    /// limits are kept per address.</summary>
    public string? address { get; internal set; }

    /// <summary>True for the server's end of the connection.</summary>
    public bool isOnServer { get; }

    public bool isConnected { get; internal set; } = true;

    public bool isAuthenticated { get; internal set; }

    /// <summary>Server: the connection observes world objects (set when it gets a player object).</summary>
    public bool isReady { get; internal set; }

    /// <summary>Server: the player object of the connection, if it has one.</summary>
    public NetworkIdentity? identity { get; internal set; }

    /// <summary>Server: the objects spawned on this connection.</summary>
    public IReadOnlyCollection<NetworkIdentity> observing => observingSet;

    /// <summary>Server: the objects this connection owns.</summary>
    public IReadOnlyCollection<NetworkIdentity> owned => ownedSet;

    /// <summary>Free slot for the game's own data about the connection (the account, for example).</summary>
    public object? authenticationData { get; set; }

    /// <summary>Smoothed round-trip time in seconds.</summary>
    public double rtt { get; internal set; }

    /// <summary>When the connection came up, in the local world's time.</summary>
    public double connectedAt { get; internal set; }

    public long bytesSent { get; private set; }

    public long bytesReceived { get; internal set; }

    public long datagramsSent { get; private set; }

    internal readonly FaultCounter faults = new();
    internal AddressLog.Entry? addressEntry;
    internal NetworkServer? server;
    internal NetworkClient? client;

    /// <summary>Queues a registered message; it leaves with the batch at the end of the tick.</summary>
    public void Send<T>(T message, int channel = Channels.Reliable)
    {
        if (!isConnected) return;
        NetworkWriter framed = FramedScratch();
        MessageFraming.Frame(framed, message);
        SendFramed(framed.span, channel);
    }

    [ThreadStatic] static NetworkWriter? framedScratch;

    internal static NetworkWriter FramedScratch()
    {
        NetworkWriter w = framedScratch ??= new NetworkWriter(1024);
        w.Reset();
        return w;
    }

    /// <summary>Queues bytes that already hold one or more framed messages.</summary>
    internal void SendFramed(ReadOnlySpan<byte> framed, int channel)
    {
        if (!isConnected) return;
        ref ChannelBatch batch = ref batches[channel];
        int max = transport.GetMaxPacketSize(connectionId, channel);
        if (batch.length > 0 && batch.length + framed.Length > max) FlushChannel(channel);
        if (framed.Length > max)
        {
            if (channel == Channels.Reliable)
            {
                Transmit(framed, channel);
            }
            else if (!oversizeLogged)
            {
                oversizeLogged = true;
                Log.Warning($"Connection {connectionId}: dropped an unreliable message of {framed.Length} bytes, larger than a packet ({max})");
            }
            return;
        }
        batch.Append(framed);
    }

    /// <summary>Hints to bring this object's fields, which <see cref="SendFramed"/> and <see cref="Flush"/>
    /// read first, into the cache; for a loop over many connections, some places ahead. The runtime
    /// orders the fields, so the hint covers the whole object, four cache lines. An object the
    /// collector moves meanwhile only makes the hint useless.</summary>
    internal void PrefetchSelf()
    {
        CacheHint.Load(this);
        CacheHint.LoadRest(this, 4);
    }

    /// <summary>Hints to bring the end of the channel's batch, where the next message goes, into the
    /// cache; reads this object, so it comes after <see cref="PrefetchSelf"/> in such a loop.</summary>
    internal void PrefetchBatchEnd(int channel) => batches[channel].PrefetchEnd();

    internal void Flush()
    {
        for (int c = 0; c < Channels.Count; c++) FlushChannel(c);
    }

    void FlushChannel(int channel)
    {
        ref ChannelBatch batch = ref batches[channel];
        if (batch.length == 0) return;
        Transmit(batch.span, channel);
        batch.Clear();
    }

    void Transmit(ReadOnlySpan<byte> data, int channel)
    {
        if (!transport.Send(connectionId, data, channel)) return;
        bytesSent += data.Length;
        datagramsSent++;
    }

    /// <summary>Sends what is queued, then closes the connection; the other side receives
    /// <paramref name="reason"/> as the disconnect text.</summary>
    public void Disconnect(string? reason = null)
    {
        if (!isConnected) return;
        Flush();
        transport.Disconnect(connectionId, reason);
    }

    public override string ToString() => $"connection {connectionId}";
}
