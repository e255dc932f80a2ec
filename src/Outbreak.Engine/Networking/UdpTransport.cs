using System.Collections.Concurrent;
using System.Net;
using System.Text;
using LiteNetLib;

namespace Outbreak.Engine.Networking;

/// <summary>Shared pieces of the UDP transports (LiteNetLib: reliable ordered and unreliable
/// delivery, fragmentation of large reliable datagrams, MTU discovery, round-trip time).</summary>
internal static class Udp
{
    public const int MaxDisconnectTextBytes = 512;

    public static DeliveryMethod Delivery(int channel) =>
        channel == Channels.Unreliable ? DeliveryMethod.Unreliable : DeliveryMethod.ReliableOrdered;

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

/// <summary>UDP server transport. LiteNetLib's socket thread only queues; events reach the world's
/// thread in <see cref="Poll"/>.</summary>
public sealed class UdpServerTransport : IServerTransport
{
    readonly NetworkServerOptions options;
    readonly NetManager manager;
    readonly ConcurrentQueue<TransportEvent> queue = new();
    readonly ConcurrentDictionary<int, NetPeer> peers = new();

    public UdpServerTransport(NetworkServerOptions options)
    {
        this.options = options;
        EventBasedNetListener listener = new();
        manager = new NetManager(listener) { AutoRecycle = false, IPv6Enabled = true, UnconnectedMessagesEnabled = false };
        listener.ConnectionRequestEvent += request =>
        {
            if (peers.Count >= options.maxConnections) request.Reject();
            else request.AcceptIfKey(options.connectionKey);
        };
        listener.PeerConnectedEvent += peer =>
        {
            peers[peer.Id] = peer;
            queue.Enqueue(TransportEvent.Connected(peer.Id));
        };
        listener.PeerDisconnectedEvent += (peer, info) =>
        {
            if (peers.TryRemove(peer.Id, out _)) queue.Enqueue(TransportEvent.Disconnected(peer.Id, Udp.Info(info)));
        };
        listener.NetworkReceiveEvent += (peer, reader, _, method) =>
        {
            if (peers.ContainsKey(peer.Id)) queue.Enqueue(TransportEvent.Data(peer.Id, reader.GetRemainingBytesSpan(), Udp.Channel(method)));
            reader.Recycle();
        };
    }

    /// <summary>The port the socket is bound to.</summary>
    public int localPort => manager.LocalPort;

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

    public void Stop() => manager.Stop(true);

    public void Poll(List<TransportEvent> events)
    {
        manager.PollEvents();
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        if (!peers.TryGetValue(connectionId, out NetPeer? peer)) return false;
        peer.Send(data, Udp.Delivery(channel));
        return true;
    }

    public void Disconnect(int connectionId, string? text = null)
    {
        if (peers.TryGetValue(connectionId, out NetPeer? peer)) manager.DisconnectPeer(peer, Udp.DisconnectData(text));
    }

    public int GetMaxPacketSize(int connectionId, int channel) =>
        peers.TryGetValue(connectionId, out NetPeer? peer) ? peer.GetMaxSinglePacketSize(Udp.Delivery(channel)) : 1024;

    public double GetRoundTripTime(int connectionId) =>
        peers.TryGetValue(connectionId, out NetPeer? peer) ? peer.RoundTripTime / 1000.0 : -1;

    public void Dispose() => Stop();
}

/// <summary>UDP client transport; its one connection has id 0.</summary>
public sealed class UdpClientTransport : IClientTransport
{
    readonly string host;
    readonly int port;
    readonly string connectionKey;
    readonly NetManager manager;
    readonly ConcurrentQueue<TransportEvent> queue = new();
    volatile NetPeer? peer;

    public UdpClientTransport(string host, int port, string connectionKey = "outbreak")
    {
        this.host = host;
        this.port = port;
        this.connectionKey = connectionKey;
        EventBasedNetListener listener = new();
        manager = new NetManager(listener) { AutoRecycle = false, IPv6Enabled = true, UnconnectedMessagesEnabled = false };
        listener.PeerConnectedEvent += p =>
        {
            peer = p;
            queue.Enqueue(TransportEvent.Connected(0));
        };
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            peer = null;
            queue.Enqueue(TransportEvent.Disconnected(0, Udp.Info(info)));
        };
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            queue.Enqueue(TransportEvent.Data(0, reader.GetRemainingBytesSpan(), Udp.Channel(method)));
            reader.Recycle();
        };
    }

    public void Connect()
    {
        if (!manager.IsRunning && !manager.Start())
            throw new InvalidOperationException("cannot open a UDP socket");
        manager.Connect(host, port, connectionKey);
    }

    public void Poll(List<TransportEvent> events)
    {
        manager.PollEvents();
        while (queue.TryDequeue(out TransportEvent e)) events.Add(e);
    }

    public bool Send(int connectionId, ReadOnlySpan<byte> data, int channel)
    {
        NetPeer? p = peer;
        if (p == null) return false;
        p.Send(data, Udp.Delivery(channel));
        return true;
    }

    public void Disconnect(int connectionId, string? text = null)
    {
        NetPeer? p = peer;
        if (p != null) manager.DisconnectPeer(p, Udp.DisconnectData(text));
    }

    public int GetMaxPacketSize(int connectionId, int channel) => peer?.GetMaxSinglePacketSize(Udp.Delivery(channel)) ?? 1024;

    public double GetRoundTripTime(int connectionId) => peer != null ? peer.RoundTripTime / 1000.0 : -1;

    public void Dispose() => manager.Stop(true);
}
