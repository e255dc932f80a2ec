using System.Diagnostics;
using Outbreak.Engine.Networking;

namespace Outbreak.Testing;

/// <summary>
/// A well-behaved peer that pings a server and times each pong. The server answers pings from its
/// world thread, so a round trip includes the wait for the server's next tick: a server whose ticks
/// stall answers late.
/// </summary>
public sealed class PingProbe : IDisposable
{
    readonly HostileUdpPeer peer;
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly ushort pingId = NetworkMessages.IdFor(typeof(PingMessage));
    readonly ushort pongId = NetworkMessages.IdFor(typeof(PongMessage));
    bool helloSent;
    double lastPing = double.NegativeInfinity;

    public PingProbe(int port, string bindAddress = "127.0.0.1", bool legacyWire = false)
    {
        peer = new HostileUdpPeer(bindAddress, legacyWire: legacyWire) { received = Read };
        peer.Connect(port);
    }

    /// <summary>Round trips in milliseconds, in the order measured.</summary>
    public List<double> roundTrips { get; } = new();

    public bool isConnected => peer.isConnected;

    public string? endText => peer.endText;

    /// <summary>Polls, and pings every <paramref name="interval"/> seconds once connected.</summary>
    public void Poll(double interval = 0.05)
    {
        peer.Poll();
        if (!peer.isConnected) return;
        if (!helloSent && !peer.legacyWire) peer.SendHello();
        helloSent = true;
        double now = clock.Elapsed.TotalSeconds;
        if (now - lastPing < interval) return;
        lastPing = now;
        NetworkWriter body = new();
        body.WriteDouble(now);
        peer.SendMessages(HostileUdpPeer.Frame(pingId, body.span));
    }

    void Read(byte[] datagram)
    {
        NetworkReader r = new(datagram);
        while (r.remaining > 0)
        {
            ushort id = r.ReadUShort();
            int length = (int)r.ReadVarUInt();
            ReadOnlyMemory<byte> body = r.TakeMemory(length);
            if (id != pongId || length < 8) continue;
            double sentAt = new NetworkReader(body).ReadDouble();
            roundTrips.Add((clock.Elapsed.TotalSeconds - sentAt) * 1000);
        }
    }

    public void Dispose() => peer.Dispose();
}
