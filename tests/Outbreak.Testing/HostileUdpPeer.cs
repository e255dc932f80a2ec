using System.Buffers.Binary;
using System.Net;
using LiteNetLib;
using LiteNetLib.Layers;
using Outbreak.Engine.Networking;

namespace Outbreak.Testing;

/// <summary>
/// A LiteNetLib peer driven by hand, as a hostile client would drive it: it connects with the
/// server's key from any loopback address, says hello only when told to, and sends what it likes:
/// framed messages, the transport's parts with made-up lengths, or raw data through the library's
/// own fragmentation (optionally claiming that every message has 65535 fragments, so that none
/// ever finishes). It runs no threads of its own (the library's manual mode): the test polls it, and
/// disposing closes its socket.
/// </summary>
public sealed class HostileUdpPeer : IDisposable
{
    /// <summary>Rewrites every outgoing fragment to claim 65535 parts.</summary>
    sealed class ClaimEndlessFragments() : PacketLayerBase(0)
    {
        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length) { }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            // Channeled packet (kind 1) with the fragment flag: the parts' total is a uint16 at byte 8.
            if (length >= 10 && (data[offset] & 0x1F) == 1 && (data[offset] & 0x80) != 0)
                BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(offset + 8), ushort.MaxValue);
        }
    }

    readonly NetManager manager;
    long lastUpdate = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <param name="legacyWire">Speak the wire of servers from before reliable datagrams carried a
    /// part kind byte (benchmarks against an older build).</param>
    public HostileUdpPeer(string bindAddress = "127.0.0.1", bool endlessFragments = false, bool legacyWire = false)
    {
        this.legacyWire = legacyWire;
        EventBasedNetListener listener = new();
        manager = new NetManager(listener, endlessFragments ? new ClaimEndlessFragments() : null)
        {
            AutoRecycle = true,
            IPv6Enabled = false,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = 10_000,
        };
        listener.PeerConnectedEvent += p => peer = p;
        listener.PeerDisconnectedEvent += (_, info) =>
        {
            peer = null;
            endReason = info.Reason;
            endText = info.AdditionalData is { AvailableBytes: > 0 } data ? System.Text.Encoding.UTF8.GetString(data.GetRemainingBytesSpan()) : null;
        };
        listener.NetworkReceiveEvent += (_, reader, _, method) =>
        {
            datagramsReceived++;
            ReadOnlySpan<byte> data = reader.GetRemainingBytesSpan();
            bool reliable = method != DeliveryMethod.Unreliable && method != DeliveryMethod.Sequenced;
            if (reliable && !legacyWire)
            {
                if (data.IsEmpty || data[0] != ReliableChunks.Whole) return; // parts of large datagrams are not looked at
                data = data[1..];
            }
            received?.Invoke(data.ToArray());
        };
        if (!manager.StartInManualMode(IPAddress.Parse(bindAddress), IPAddress.IPv6None, 0))
            throw new InvalidOperationException($"cannot open a UDP socket on {bindAddress}");
    }

    public NetPeer? peer { get; private set; }

    public bool legacyWire { get; }

    /// <summary>Each datagram that arrives whole, its framed messages as the server sent them.</summary>
    public Action<byte[]>? received { get; set; }

    public bool isConnected => peer != null;

    /// <summary>Set once the connection ended: how, and the server's text.</summary>
    public LiteNetLib.DisconnectReason? endReason { get; private set; }

    public string? endText { get; private set; }

    public int datagramsReceived { get; private set; }

    public void Connect(int port, string key = "outbreak") => manager.Connect("127.0.0.1", port, key);

    /// <summary>Receives what arrived, then lets the library send and resend.</summary>
    public void Poll()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float elapsedMilliseconds = (now - lastUpdate) * 1000f / System.Diagnostics.Stopwatch.Frequency;
        lastUpdate = now;
        manager.PollEvents();
        manager.ManualUpdate(elapsedMilliseconds);
    }

    /// <summary>The hello that authenticates a connection to a server without an authenticator.</summary>
    public void SendHello() => SendMessages(Frame(NetworkMessages.IdFor(typeof(HelloMessage)), []));

    /// <summary>Framed messages as one datagram that fits a packet.</summary>
    public void SendMessages(ReadOnlySpan<byte> framed)
    {
        if (legacyWire) SendPacket(framed);
        else SendPacket([ReliableChunks.Whole, .. framed]);
    }

    /// <summary>One reliable packet exactly as given: the transport's part kind byte first.</summary>
    public void SendPacket(ReadOnlySpan<byte> packet) => peer!.Send(packet, DeliveryMethod.ReliableOrdered);

    /// <summary>The first part of a datagram that claims <paramref name="total"/> bytes.</summary>
    public void SendFirstPart(int total, ReadOnlySpan<byte> part)
    {
        byte[] packet = new byte[5 + part.Length];
        packet[0] = ReliableChunks.First;
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(1), total);
        part.CopyTo(packet.AsSpan(5));
        SendPacket(packet);
    }

    public void SendNextPart(ReadOnlySpan<byte> part) => SendPacket([ReliableChunks.More, .. part]);

    /// <summary>Data sent as the library sends it: one reliable message, in the library's own fragments when large.</summary>
    public void SendThroughLibrary(byte[] data) => peer!.Send(data, DeliveryMethod.ReliableOrdered);

    public void Disconnect()
    {
        if (peer != null) manager.DisconnectPeer(peer);
    }

    public static byte[] Frame(ushort id, ReadOnlySpan<byte> body)
    {
        NetworkWriter w = new();
        MessageFraming.FrameBody(w, id, body);
        return w.ToArray();
    }

    public void Dispose() => manager.Stop(true);
}
