using System.Diagnostics;

namespace Outbreak.Testing;

/// <summary>Attacks on a server at 127.0.0.1 by hostile LiteNetLib peers, bounded in count and time.</summary>
public static class UdpFloods
{
    /// <summary>
    /// <paramref name="peers"/> peers at once connect, say hello and send <paramref name="messages"/>
    /// messages of <paramref name="messageBytes"/> bytes each in the library's own fragments, every
    /// fragment claiming 65535 parts so that no message ever finishes. A peer the server drops is
    /// replaced, until <paramref name="duration"/> has passed. Peer i binds
    /// <paramref name="bindAddresses"/>[i % length] (default 127.0.0.1). <paramref name="sample"/> runs
    /// between polls. Returns the connections made.
    /// </summary>
    public static int EndlessFragments(int port, int peers, int messageBytes, int messages, TimeSpan duration, Action? sample = null,
                                       string[]? bindAddresses = null, bool legacyWire = false)
    {
        bindAddresses ??= ["127.0.0.1"];
        HostileUdpPeer?[] slots = new HostileUdpPeer?[peers];
        bool[] sent = new bool[peers];
        int connections = 0;
        Stopwatch clock = Stopwatch.StartNew();
        try
        {
            while (clock.Elapsed < duration)
            {
                for (int i = 0; i < peers; i++)
                {
                    HostileUdpPeer? peer = slots[i];
                    if (peer == null || peer.endReason != null)
                    {
                        peer?.Dispose();
                        peer = slots[i] = new HostileUdpPeer(bindAddresses[i % bindAddresses.Length], endlessFragments: true, legacyWire);
                        peer.Connect(port);
                        sent[i] = false;
                    }
                    peer.Poll();
                    if (!peer.isConnected || sent[i]) continue;
                    connections++;
                    sent[i] = true;
                    peer.SendHello();
                    for (int m = 0; m < messages; m++) peer.SendThroughLibrary(new byte[messageBytes]);
                }
                sample?.Invoke();
                Thread.Sleep(5);
            }
        }
        finally
        {
            foreach (HostileUdpPeer? peer in slots) peer?.Dispose();
        }
        return connections;
    }

    /// <summary>
    /// <paramref name="count"/> connection requests from <paramref name="bindAddress"/> at once, then
    /// waits up to <paramref name="timeout"/> for every answer (polling every peer of
    /// <paramref name="peers"/>, to which the new ones are added). Returns how many of the new ones
    /// were accepted; the caller disposes the peers.
    /// </summary>
    public static int Connections(int port, int count, string bindAddress, TimeSpan timeout, List<HostileUdpPeer> peers)
    {
        List<HostileUdpPeer> made = new();
        for (int i = 0; i < count; i++)
        {
            HostileUdpPeer peer = new(bindAddress);
            made.Add(peer);
            peers.Add(peer);
            peer.Connect(port);
        }
        Stopwatch clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout && made.Any(p => !p.isConnected && p.endReason == null))
        {
            foreach (HostileUdpPeer p in peers) p.Poll();
            Thread.Sleep(5);
        }
        return made.Count(p => p.isConnected);
    }
}
