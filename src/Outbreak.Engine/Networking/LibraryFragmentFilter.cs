using System.Collections.Concurrent;
using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib.Layers;

namespace Outbreak.Engine.Networking;

/// <summary>
/// Sees every datagram the server's socket receives before the library does (on the library's
/// receive thread) and drops those that carry the library's own fragments: our peers never send
/// them (large datagrams travel as <see cref="ReliableChunks"/>), and the library would keep the
/// parts of a message that never finishes for as long as the connection lasts. The drops are
/// counted per sender; the transport takes the counts once per poll and reports them.
/// </summary>
internal sealed class LibraryFragmentFilter() : PacketLayerBase(0)
{
    // The library's packet header: the low five bits of the first byte name the packet's kind,
    // the top bit marks a fragment. A merged packet holds packets, each after a uint16 length.
    const byte KindMask = 0x1F;
    const byte FragmentFlag = 0x80;
    const byte Channeled = 1;
    const byte Merged = 13;

    // Senders tracked at once; drops from others are not counted (the datagrams are dropped all the same).
    const int MaxSenders = 1024;

    readonly ConcurrentDictionary<IPEndPoint, StrongBox<int>> drops = new();

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (!CarriesFragment(data.AsSpan(0, length))) return;
        length = 0;
        if (drops.TryGetValue(endPoint, out StrongBox<int>? count))
        {
            Interlocked.Increment(ref count.Value);
        }
        else if (drops.Count < MaxSenders)
        {
            // The library may reuse the end point it passes; the key is a copy.
            StrongBox<int> added = drops.GetOrAdd(new IPEndPoint(endPoint.Address, endPoint.Port), static _ => new StrongBox<int>());
            Interlocked.Increment(ref added.Value);
        }
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length) { }

    /// <summary>True if the datagram is, or merges, a fragment of the library's fragmentation.</summary>
    public static bool CarriesFragment(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty) return false;
        if (IsFragment(datagram[0])) return true;
        if ((datagram[0] & KindMask) != Merged) return false;
        int at = 1;
        while (at + 2 <= datagram.Length)
        {
            int size = datagram[at] | datagram[at + 1] << 8;
            at += 2;
            if (size == 0 || at + size > datagram.Length) return false;
            if (IsFragment(datagram[at])) return true;
            at += size;
        }
        return false;
    }

    static bool IsFragment(byte header) => (header & KindMask) == Channeled && (header & FragmentFlag) != 0;

    /// <summary>Hands over and forgets the drop count of every sender that has one.</summary>
    public void TakeDrops(Action<IPEndPoint, int> report)
    {
        if (drops.IsEmpty) return;
        foreach (IPEndPoint sender in drops.Keys)
        {
            if (!drops.TryRemove(sender, out StrongBox<int>? count)) continue;
            int n = Volatile.Read(ref count.Value);
            if (n > 0) report(sender, n);
        }
    }
}
