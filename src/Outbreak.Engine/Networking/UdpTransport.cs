using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;
using LiteNetLib;

namespace Outbreak.Engine.Networking;

/// <summary>Shared pieces of the UDP transports (LiteNetLib: reliable ordered and unreliable
/// delivery, fragmentation of large reliable datagrams, MTU discovery, round-trip time).</summary>
internal static class Udp
{
    public const int MaxDisconnectTextBytes = 512;

    /// <summary>Largest datagram either side takes in parts: one message of the largest size with its frame.</summary>
    public const int MaxDatagram = MessageFraming.MaxMessageSize + 16;

    /// <summary>An address as one key whether it arrived over IPv4 or as IPv4 mapped into IPv6.</summary>
    public static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>A manager with the settings both sides share. The library's own fragmentation is off:
    /// large reliable datagrams travel as <see cref="ReliableChunks"/>.</summary>
    public static NetManager Manager(EventBasedNetListener listener, LiteNetLib.Layers.PacketLayerBase? layer = null) =>
        new(listener, layer)
        {
            AutoRecycle = false,
            IPv6Enabled = true,
            UnconnectedMessagesEnabled = false,
            MaxFragmentsCount = 1,
        };

    public static bool SendUnreliable(NetPeer peer, ReadOnlySpan<byte> data)
    {
        try
        {
            peer.Send(data, DeliveryMethod.Unreliable);
            return true;
        }
        catch (TooBigPacketException)
        {
            return false;
        }
    }

    public static int MaxPacketSize(NetPeer peer, int channel) =>
        channel == Channels.Unreliable ? peer.GetMaxSinglePacketSize(DeliveryMethod.Unreliable) : ReliableChunks.MaxWhole(peer);

    public static int Channel(DeliveryMethod method) =>
        method is DeliveryMethod.Unreliable or DeliveryMethod.Sequenced ? Channels.Unreliable : Channels.Reliable;

    public static byte[] DisconnectData(string? text)
    {
        if (string.IsNullOrEmpty(text)) return [];
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        return bytes.Length <= MaxDisconnectTextBytes ? bytes : bytes[..MaxDisconnectTextBytes];
    }

    public static DisconnectInfo Info(LiteNetLib.DisconnectInfo info)
    {
        string? text = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
        {
            ReadOnlySpan<byte> data = info.AdditionalData.GetRemainingBytesSpan();
            if (data.Length > MaxDisconnectTextBytes) data = data[..MaxDisconnectTextBytes];
            text = Encoding.UTF8.GetString(data);
        }
        DisconnectReason reason = info.Reason switch
        {
            LiteNetLib.DisconnectReason.RemoteConnectionClose => DisconnectReason.ClosedByRemote,
            LiteNetLib.DisconnectReason.DisconnectPeerCalled => DisconnectReason.ClosedLocally,
            LiteNetLib.DisconnectReason.Timeout => DisconnectReason.Timeout,
            LiteNetLib.DisconnectReason.ConnectionFailed or LiteNetLib.DisconnectReason.ConnectionRejected
                or LiteNetLib.DisconnectReason.InvalidProtocol or LiteNetLib.DisconnectReason.UnknownHost => DisconnectReason.ConnectionFailed,
            _ => DisconnectReason.TransportStopped,
        };
        return new DisconnectInfo(reason, text);
    }
}

/// <summary>
/// UDP server transport. LiteNetLib's threads only queue; events reach the world's thread in
/// <see cref="Poll"/>. Every accepted connection gets an id never used before in this transport, so a
/// send to a connection that has gone cannot reach the peer that came after it. Connections are
/// capped in total and per remote address, counting those accepted but not yet polled, so the caps
/// are exact. Reliable datagrams larger than a packet arrive as <see cref="ReliableChunks"/>, put
/// together within the byte budget and a time limit; packets of the library's own fragmentation are
/// dropped before the library sees them and their sender is disconnected. Refusals are queued as
/// <see cref="TransportEventKind.Refused"/>.
/// </summary>
public sealed class UdpServerTransport : IServerTransport
{
    /// <summary>A connection: the library's peer and what the transport keeps about it.</summary>
    sealed class Remote(int id, NetPeer peer, IPAddress address, ChunkAssembler assembler)
    {
        public readonly int id = id;
        public readonly NetPeer peer = peer;
        public readonly IPAddress address = address;
        public readonly IPEndPoint endPoint = new(peer.Address, peer.Port);
        public readonly ChunkAssembler assembler = assembler;
    }

    readonly NetworkServerOptions options;
    readonly NetManager manager;
    readonly LibraryFragmentFilter fragmentFilter = new();
    readonly ConcurrentQueue<TransportEvent> queue = new();
    readonly ConcurrentDictionary<int, Remote> remotes = new();
    readonly ConcurrentDictionary<IPEndPoint, Remote> remotesByEndPoint = new();
    readonly Dictionary<IPAddress, int> connectionsByAddress = new();
    readonly object gate = new();
    readonly Action<IPEndPoint, int> reportFragments;
    readonly int maxDatagram;
    int lastConnectionId;
    long lastExpiryCheck;

    public UdpServerTransport(NetworkServerOptions options)
    {
        this.options = options;
        maxDatagram = (int)Math.Clamp(options.byteBurst, 1, Udp.MaxDatagram);
        reportFragments = ReportFragments;
        EventBasedNetListener listener = new();
        manager = Udp.Manager(listener, fragmentFilter);
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.PeerConnectedEvent += peer =>
        {
            if (peer.Tag is Remote remote && remotes.ContainsKey(remote.id)) queue.Enqueue(TransportEvent.Connected(remote.id));
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peer.Tag is Remote remote && Forget(remote)) queue.Enqueue(TransportEvent.Disconnected(remote.id, Udp.Info(info)));
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            if (peer.Tag is Remote remote && remotes.ContainsKey(remote.id))
            {
                if (Udp.Channel(method) == Channels.Unreliable)
                    queue.Enqueue(TransportEvent.Data(remote.id, reader.GetRemainingBytesSpan(), Channels.Unreliable));
                else
                    remote.assembler.Add(reader.GetRemainingBytesSpan(), Stopwatch.GetTimestamp(), queue);
            }
            reader.Recycle();
        };
    }

    /// <summary>The port the socket is bound to.</summary>
    public int localPort => manager.LocalPort;

    /// <summary>Connections accepted and not yet ended.</summary>
    public int connectionCount => remotes.Count;

    /// <summary>Bytes held for datagrams whose parts are still arriving, over all connections.</summary>
    public long reassemblyBytes => remotes.Values.Sum(r => (long)r.assembler.held);

    public void Start()
    {
        bool started;
        if (string.IsNullOrEmpty(options.bind))
        {
            started = manager.Start(options.port);
        }
        else
        {
            IPAddress address = IPAddress.Parse(options.bind);
            started = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
                ? manager.Start(IPAddress.None, address, options.port)
                : manager.Start(address, IPAddress.IPv6None, options.port);
        }
        if (!started) throw new InvalidOperationException($"cannot listen on UDP port {options.port}" + (string.IsNullOrEmpty(options.bind) ? "" : $" of {options.bind}"));
    }

    public void Stop()
    {
        manager.Stop(true);
        foreach (Remote remote in remotes.Values) Forget(remote);
    }

    public void Poll(List<TransportEvent> events)
    {
        manager.PollEvents();
        long now = Stopwatch.GetTimestamp();
        if (now - lastExpiryCheck >= Stopwatch.Frequency / 4)
        {
            lastExpiryCheck = now;
            foreach (Remote remote in remotes.Values) remote.assembler.Expire(now, queue);
        }
        fragmentFilter.TakeDrops(reportFragments);
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        if (!remotes.TryGetValue(connectionId, out Remote? remote)) return false;
        return channel == Channels.Unreliable ? Udp.SendUnreliable(remote.peer, data) : ReliableChunks.Send(remote.peer, data);
    }

    public void Disconnect(int connectionId, string? text = null)
    {
        if (remotes.TryGetValue(connectionId, out Remote? remote)) manager.DisconnectPeer(remote.peer, Udp.DisconnectData(text));
    }

    public int GetMaxPacketSize(int connectionId, int channel) =>
        remotes.TryGetValue(connectionId, out Remote? remote) ? Udp.MaxPacketSize(remote.peer, channel) : 1024;

    public double GetRoundTripTime(int connectionId) =>
        remotes.TryGetValue(connectionId, out Remote? remote) ? remote.peer.RoundTripTime / 1000.0 : -1;

    public string? GetRemoteAddress(int connectionId) =>
        remotes.TryGetValue(connectionId, out Remote? remote) ? remote.address.ToString() : null;

    public void Dispose() => Stop();

    void OnConnectionRequest(ConnectionRequest request)
    {
        IPAddress address = Udp.Normalize(request.RemoteEndPoint.Address);
        lock (gate)
        {
            int fromAddress = connectionsByAddress.GetValueOrDefault(address);
            string? refusal = remotes.Count >= options.maxConnections ? "the server is full"
                : fromAddress >= options.maxConnectionsPerAddress ? "too many connections from this address"
                : null;
            if (refusal != null)
            {
                request.Reject(Udp.DisconnectData(refusal));
                queue.Enqueue(TransportEvent.Refused(0, refusal, address.ToString()));
                return;
            }
            NetPeer? peer = request.AcceptIfKey(options.connectionKey);
            if (peer == null) return; // a wrong key: the library refuses it
            int id = ++lastConnectionId;
            Remote remote = new(id, peer, address, new ChunkAssembler(id, maxDatagram, options.reassemblyTimeout));
            peer.Tag = remote;
            remotes[id] = remote;
            remotesByEndPoint[remote.endPoint] = remote;
            connectionsByAddress[address] = fromAddress + 1;
        }
    }

    /// <summary>Ends what the transport keeps about a connection; false if it was already gone.</summary>
    bool Forget(Remote remote)
    {
        lock (gate)
        {
            if (!remotes.TryRemove(remote.id, out _)) return false;
            remotesByEndPoint.TryRemove(KeyValuePair.Create(remote.endPoint, remote));
            int left = connectionsByAddress.GetValueOrDefault(remote.address) - 1;
            if (left > 0) connectionsByAddress[remote.address] = left;
            else connectionsByAddress.Remove(remote.address);
            remote.assembler.Drop();
            return true;
        }
    }

    /// <summary>A connection that sends the library's fragments is no client of ours: it is refused and closed.</summary>
    void ReportFragments(IPEndPoint sender, int count)
    {
        if (!remotesByEndPoint.TryGetValue(sender, out Remote? remote)) return;
        queue.Enqueue(TransportEvent.Refused(remote.id, $"{count} LiteNetLib fragment(s), which this server does not take; disconnecting"));
        manager.DisconnectPeer(remote.peer, Udp.DisconnectData("LiteNetLib fragments are not taken"));
    }
}

/// <summary>UDP client transport; its one connection has id 0. Reliable datagrams larger than a
/// packet travel as <see cref="ReliableChunks"/> both ways.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    // The server's datagrams may be as large as a message can be; its parts get this long to arrive.
    const double ReassemblyTimeout = 30;

    readonly string host;
    readonly int port;
    readonly string connectionKey;
    readonly IPAddress? localAddress;
    readonly NetManager manager;
    readonly ConcurrentQueue<TransportEvent> queue = new();
    readonly ChunkAssembler assembler = new(0, Udp.MaxDatagram, ReassemblyTimeout);
    volatile NetPeer? peer;

    /// <summary>A client of the server at <paramref name="host"/>:<paramref name="port"/>. Its socket
    /// is bound to <paramref name="localAddress"/> (an IPv4 address of this machine) when one is given,
    /// else to any address.</summary>
    public UdpClientTransport(string host, int port, string connectionKey = "outbreak", IPAddress? localAddress = null)
    {
        this.host = host;
        this.port = port;
        this.connectionKey = connectionKey;
        this.localAddress = localAddress;
        EventBasedNetListener listener = new();
        manager = Udp.Manager(listener);
        listener.PeerConnectedEvent += p =>
        {
            peer = p;
            queue.Enqueue(TransportEvent.Connected(0));
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            peer = null;
            assembler.Drop();
            queue.Enqueue(TransportEvent.Disconnected(0, Udp.Info(info)));
        };
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            if (Udp.Channel(method) == Channels.Unreliable)
                queue.Enqueue(TransportEvent.Data(0, reader.GetRemainingBytesSpan(), Channels.Unreliable));
            else
                assembler.Add(reader.GetRemainingBytesSpan(), Stopwatch.GetTimestamp(), queue);
            reader.Recycle();
        };
    }

    public void Connect()
    {
        if (!manager.IsRunning && !(localAddress == null ? manager.Start() : manager.Start(localAddress, IPAddress.IPv6Any, 0)))
            throw new InvalidOperationException(localAddress == null ? "cannot open a UDP socket" : $"cannot open a UDP socket on {localAddress}");
        manager.Connect(host, port, connectionKey);
    }

    public void Poll(List<TransportEvent> events)
    {
        manager.PollEvents();
        assembler.Expire(Stopwatch.GetTimestamp(), queue);
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        NetPeer? p = peer;
        if (p == null) return false;
        return channel == Channels.Unreliable ? Udp.SendUnreliable(p, data) : ReliableChunks.Send(p, data);
    }

    public void Disconnect(int connectionId, string? text = null)
    {
        NetPeer? p = peer;
        if (p != null) manager.DisconnectPeer(p, Udp.DisconnectData(text));
    }

    public int GetMaxPacketSize(int connectionId, int channel)
    {
        NetPeer? p = peer;
        return p != null ? Udp.MaxPacketSize(p, channel) : 1024;
    }

    public double GetRoundTripTime(int connectionId) => peer != null ? peer.RoundTripTime / 1000.0 : -1;

    public void Dispose() => manager.Stop(true);
}
