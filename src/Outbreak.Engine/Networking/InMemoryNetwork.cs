/*
 * Joins one server transport and its clients inside a process by having each end put events
 * straight into the other end's queue. A client's connect asks the network for its server, which
 * assigns an id and records the client; from then on a send on one side becomes a data event on
 * the other, held until that side polls. The server knows a connection by its assigned id, while
 * the client calls its only connection 0. The server must be created and started before a client
 * connects, or the attempt ends in a disconnected event.
 */
using System.Collections.Concurrent;

namespace Outbreak.Engine.Networking;

/// <summary>
/// A network inside one process: one server transport and any number of client transports, joined
/// by thread-safe queues. Host mode runs on it, and so do tests. A datagram sent now is seen by the
/// other side at its next poll. <see cref="dropUnreliable"/> lets a test lose unreliable datagrams.
/// </summary>
public sealed class InMemoryNetwork
{
    /// <summary>
    /// Guards the server reference and the id counter; the settable properties below are read
    /// without it.
    /// </summary>
    readonly object gate = new();
    InMemoryServerTransport? serverTransport;
    /// <summary>
    /// Starts at 1, so an id on the server's side never equals the 0 a client uses for its own end.
    /// </summary>
    int nextConnectionId = 1;

    /// <summary>Largest datagram of one packet, like a UDP transport's MTU.</summary>
    public int maxPacketSize { get; set; } = 1200;

    /// <summary>Decides, per unreliable datagram, whether it is lost.</summary>
    public Func<bool>? dropUnreliable { get; set; }

    /// <summary>Sees every datagram the server sends, in the order it sends them (for measurements).</summary>
    public DatagramSent? serverSent { get; set; }

    /// <summary>
    /// The reference is never cleared, so a second call throws even after the first server was
    /// stopped or disposed.
    /// </summary>
    public InMemoryServerTransport CreateServer()
    {
        lock (gate)
        {
            if (serverTransport != null) throw new InvalidOperationException("this in-memory network already has a server");
            serverTransport = new InMemoryServerTransport(this);
            return serverTransport;
        }
    }

    public InMemoryClientTransport CreateClient() => new(this);

    internal InMemoryServerTransport? server
    {
        get { lock (gate) return serverTransport; }
    }

    internal int NewConnectionId()
    {
        lock (gate) return nextConnectionId++;
    }

    /// <summary>
    /// Short-circuits on other channels, so the callback runs only for unreliable datagrams and a
    /// null callback loses nothing.
    /// </summary>
    internal bool Dropped(int channel) => channel == Channels.Unreliable && dropUnreliable != null && dropUnreliable();
}

/// <summary>A datagram on its way to the connection's other end.</summary>
public delegate void DatagramSent(int connectionId, ReadOnlySpan<byte> datagram, int channel);

/// <summary>The server end of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryServerTransport : IServerTransport
{
    readonly InMemoryNetwork network;
    readonly ConcurrentQueue<TransportEvent> queue = new();
    readonly ConcurrentDictionary<int, InMemoryClientTransport> clients = new();

    internal InMemoryServerTransport(InMemoryNetwork network) => this.network = network;

    public bool running { get; private set; }

    public void Start() => running = true;

    /// <summary>
    /// Clears running first so that Accept refuses newcomers, then closes a snapshot of the
    /// clients. Each client sees ClosedByRemote, while this side queues TransportStopped. A
    /// repeated call does nothing.
    /// </summary>
    public void Stop()
    {
        if (!running) return;
        running = false;
        foreach ((int id, InMemoryClientTransport client) in clients.ToArray())
        {
            clients.TryRemove(id, out _);
            client.RemoteClosed(new DisconnectInfo(DisconnectReason.ClosedByRemote, "server stopped"));
            queue.Enqueue(TransportEvent.Disconnected(id, new DisconnectInfo(DisconnectReason.TransportStopped)));
        }
    }

    /// <summary>
    /// Returns null while the server is not running, which the client turns into a ConnectionFailed
    /// event.
    /// </summary>
    internal int? Accept(InMemoryClientTransport client)
    {
        if (!running) return null;
        int id = network.NewConnectionId();
        clients[id] = client;
        queue.Enqueue(TransportEvent.Connected(id));
        return id;
    }

    internal void Receive(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        if (clients.ContainsKey(connectionId)) queue.Enqueue(TransportEvent.Data(connectionId, data, channel));
    }

    /// <summary>
    /// Only the call that actually removes the id queues the event, so a connection closed from
    /// both ends is reported here once.
    /// </summary>
    internal void ClientClosed(int connectionId, string? text)
    {
        if (clients.TryRemove(connectionId, out _))
            queue.Enqueue(TransportEvent.Disconnected(connectionId, new DisconnectInfo(DisconnectReason.ClosedByRemote, text)));
    }

    public void Poll(List<TransportEvent> events)
    {
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    /// <summary>
    /// The size limit applies to the unreliable channel alone: with the default of 1200, 1201 bytes
    /// return false there but pass whole on other channels. The observer runs before the loss
    /// check, so it also sees datagrams that are then lost, and a lost datagram still returns true.
    /// </summary>
    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        if (!clients.TryGetValue(connectionId, out InMemoryClientTransport? client)) return false;
        if (data.Length > network.maxPacketSize && channel == Channels.Unreliable) return false;
        network.serverSent?.Invoke(connectionId, data, channel);
        if (!network.Dropped(channel)) client.Receive(data, channel);
        return true;
    }

    public void Disconnect(int connectionId, string? text = null)
    {
        if (!clients.TryRemove(connectionId, out InMemoryClientTransport? client)) return;
        client.RemoteClosed(new DisconnectInfo(DisconnectReason.ClosedByRemote, text));
        queue.Enqueue(TransportEvent.Disconnected(connectionId, new DisconnectInfo(DisconnectReason.ClosedLocally, text)));
    }

    public int GetMaxPacketSize(int connectionId, int channel) => network.maxPacketSize;

    public double GetRoundTripTime(int connectionId) => -1;

    public void Dispose() => Stop();
}

/// <summary>A client end of an <see cref="InMemoryNetwork"/>. Its one connection has id 0 on this side.</summary>
public sealed class InMemoryClientTransport : IClientTransport
{
    readonly InMemoryNetwork network;
    readonly ConcurrentQueue<TransportEvent> queue = new();
    volatile bool connected;
    /// <summary>
    /// Assigned before connected turns true, so a thread that sees the volatile flag set also sees
    /// the matching id.
    /// </summary>
    int serverSideId;

    internal InMemoryClientTransport(InMemoryNetwork network) => this.network = network;

    /// <summary>The id the server's transport gave this connection.</summary>
    public int serverConnectionId => serverSideId;

    /// <summary>
    /// Failure arrives as an event, not an exception. After a disconnect it may be called again and
    /// gets a fresh id, for example 2 after 1.
    /// </summary>
    public void Connect()
    {
        if (connected) return;
        int? id = network.server?.Accept(this);
        if (id == null)
        {
            queue.Enqueue(TransportEvent.Disconnected(0, new DisconnectInfo(DisconnectReason.ConnectionFailed, "no server")));
            return;
        }
        serverSideId = id.Value;
        connected = true;
        queue.Enqueue(TransportEvent.Connected(0));
    }

    internal void Receive(ReadOnlySpan<byte> data, int channel)
    {
        if (connected) queue.Enqueue(TransportEvent.Data(0, data, channel));
    }

    /// <summary>
    /// Does not call back into the server, which has already removed this client from its table.
    /// </summary>
    internal void RemoteClosed(DisconnectInfo info)
    {
        if (!connected) return;
        connected = false;
        queue.Enqueue(TransportEvent.Disconnected(0, info));
    }

    public void Poll(List<TransportEvent> events)
    {
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        if (!connected) return false;
        InMemoryServerTransport? server = network.server;
        if (server == null) return false;
        if (data.Length > network.maxPacketSize && channel == Channels.Unreliable) return false;
        if (!network.Dropped(channel)) server.Receive(serverSideId, data, channel);
        return true;
    }

    /// <summary>
    /// Ignores the id, as there is one connection. The server reports ClosedByRemote with the same
    /// text, this side ClosedLocally.
    /// </summary>
    public void Disconnect(int connectionId, string? text = null)
    {
        if (!connected) return;
        connected = false;
        network.server?.ClientClosed(serverSideId, text);
        queue.Enqueue(TransportEvent.Disconnected(0, new DisconnectInfo(DisconnectReason.ClosedLocally, text)));
    }

    public int GetMaxPacketSize(int connectionId, int channel) => network.maxPacketSize;

    public double GetRoundTripTime(int connectionId) => -1;

    public void Dispose() => Disconnect(0);
}
