/*
 * Runs a UDP server on loopback against misbehaving peers and checks what is kept, refused,
 * counted and logged. AttackedServer owns the world, transport and server along with the peers and
 * clients a test asks for, and its Step advances them together on the test's thread. Tests queue
 * traffic, then call Until or Run to step until the outcome shows, often sampling the bytes held
 * for reassembly on the way. One test drives UdpServerTransport alone with its own poll loop,
 * because it looks at connection ids below the server.
 */
using System.Diagnostics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public sealed class BlobMsg
{
    public byte[]? data;
}

/// <summary>A server world listening on 127.0.0.1 and hostile LiteNetLib peers, all stepped by the test.</summary>
sealed class AttackedServer : IDisposable
{
    readonly List<HostileUdpPeer> peers = new();
    readonly List<(World world, NetworkClient client)> clients = new();

    public AttackedServer(NetworkServerOptions options)
    {
        // Port 0 makes the system pick a free port, which is read back through
        // transport.localPort. Both settings overwrite whatever the caller put in the options, and
        // must be set before the transport is built from them.
        options.port = 0;
        options.bind = "127.0.0.1";
        transport = new UdpServerTransport(options);
        server = NetworkServer.Start(world, transport, options);
    }

    public World world { get; } = new("server");

    public UdpServerTransport transport { get; }

    public NetworkServer server { get; }

    public int port => transport.localPort;

    /// <summary>
    /// The peer is remembered so that Step polls it and Dispose disposes it. With connect false it
    /// is handed back unconnected and the test has to connect it.
    /// </summary>
    public HostileUdpPeer Peer(string bindAddress = "127.0.0.1", bool endlessFragments = false, bool connect = true)
    {
        HostileUdpPeer peer = new(bindAddress, endlessFragments);
        peers.Add(peer);
        if (connect) peer.Connect(port);
        return peer;
    }

    /// <summary>A well-behaved client of our own, in a world of its own.</summary>
    public NetworkClient Client()
    {
        // The client gets a separate world because Step advances each world once per tick; sharing
        // the server's would mix both sides' objects.
        World w = new("client");
        NetworkClient client = NetworkClient.Connect(w, "127.0.0.1", port);
        clients.Add((w, client));
        return client;
    }

    /// <summary>One tick of the server, then every peer and client.</summary>
    public void Step()
    {
        // The server goes first, so peers and clients poll after it has had its turn. Delivery
        // over a socket still takes real time, so one Step doesn't guarantee that an answer has
        // arrived; tests wait with Until.
        world.Step(1f / 30);
        foreach (HostileUdpPeer p in peers) p.Poll();
        foreach ((World w, _) in clients) w.Step(1f / 30);
    }

    /// <summary>Steps until <paramref name="condition"/> holds; fails after ten seconds.</summary>
    public void Until(Func<bool> condition, string what, Action? eachStep = null)
    {
        Stopwatch clock = Stopwatch.StartNew();
        // The condition is tested before the first step: if it already holds, nothing is stepped
        // and eachStep doesn't run. Otherwise eachStep runs after each step and before the next
        // test of the condition, so a sample it takes includes the final step.
        while (!condition())
        {
            // The limit is measured in real time, while the world advances 1/30 s per step however
            // long that step takes.
            if (clock.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException($"waited {clock.ElapsedMilliseconds} ms for {what}");
            Step();
            eachStep?.Invoke();
            // Leaves datagrams some real time to cross the socket. Without the pause, world time
            // would race further ahead of delivery and world-time timeouts could expire too early.
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for <paramref name="ticks"/> ticks of the server.</summary>
    public void Run(int ticks, Action? eachStep = null)
    {
        for (int i = 0; i < ticks; i++)
        {
            Step();
            eachStep?.Invoke();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Clients and peers end before the server they are connected to is stopped.
        foreach ((_, NetworkClient client) in clients) client.Stop();
        foreach (HostileUdpPeer p in peers) p.Dispose();
        server.Stop();
    }
}

public class UdpAttackTests
{
    static UdpAttackTests()
    {
        // A static constructor runs once, before the first test of the class, so the message type
        // has its id and its reader before BlobDatagram or a handler needs them.
        NetworkMessages.Register<BlobMsg>(static (w, m) => w.WriteByteArray(m.data), static r => new BlobMsg { data = r.ReadByteArray() });
    }

    /// <summary>One datagram of <paramref name="count"/> messages, each with <paramref name="size"/> bytes of data.</summary>
    static byte[] BlobDatagram(int count, int size)
    {
        List<byte> datagram = new();
        for (int i = 0; i < count; i++)
        {
            byte[] data = new byte[size];
            // Seeding with the index gives each message different bytes that are the same on every
            // run.
            new Random(i).NextBytes(data);
            NetworkWriter body = new();
            body.Write(new BlobMsg { data = data });
            // Each body gets its own frame and the frames are laid end to end, so BlobDatagram(3,
            // 60_000) yields slightly more than 180,000 bytes.
            datagram.AddRange(HostileUdpPeer.Frame(NetworkMessages.IdOf<BlobMsg>(), body.span));
        }
        return datagram.ToArray();
    }

    [Fact]
    public void Messages_that_never_finish_in_the_librarys_fragments_are_dropped_before_they_are_held_and_their_senders_disconnected()
    {
        using AttackedServer s = new(new NetworkServerOptions());
        using LogCapture log = LogCapture.Start();
        HostileUdpPeer[] attackers = Enumerable.Range(0, 4).Select(_ => s.Peer(endlessFragments: true)).ToArray();
        s.Until(() => attackers.All(a => a.isConnected) && s.server.connections.Count == 4, "the attackers to connect");
        foreach (HostileUdpPeer a in attackers)
        {
            a.SendHello();
            // Three messages of 1,048,576 bytes from each of four peers come to 12 MiB offered to
            // the server.
            for (int m = 0; m < 3; m++) a.SendThroughLibrary(new byte[1 << 20]); // about a thousand fragments each
        }

        // The peak is sampled after every step, because a reading taken only at the end would be
        // zero even if bytes had been held and then released.
        long mostHeld = 0;
        s.Until(() => attackers.All(a => a.endReason != null) && s.server.connections.Count == 0, "the server to disconnect the attackers",
                () => mostHeld = Math.Max(mostHeld, s.transport.reassemblyBytes));

        Assert.Equal(0, mostHeld);
        Assert.All(attackers, a => Assert.Equal("LiteNetLib fragments are not taken", a.endText));
        Assert.Contains(log.messages, m => m.Contains(" from 127.0.0.1: dropped ", StringComparison.Ordinal)
                                          && m.Contains(" LiteNetLib fragment(s), which this server does not take; disconnecting", StringComparison.Ordinal));
    }

    [Fact]
    public void A_datagram_in_parts_arrives_whole_and_one_over_the_byte_budget_is_refused_on_its_first_part()
    {
        List<int> received = new();
        using AttackedServer s = new(new NetworkServerOptions { byteBurst = 256 * 1024 });
        s.server.RegisterHandler<BlobMsg>((_, m) => received.Add(m.data!.Length));
        using LogCapture log = LogCapture.Start();
        HostileUdpPeer peer = s.Peer();
        s.Until(() => peer.isConnected, "the peer to connect");
        peer.SendHello();

        // 64 MiB claimed: refused before anything is held, and its remaining parts are dropped unread.
        peer.SendFirstPart(64 << 20, new byte[1000]);
        // These 50,000 bytes belong to the refused datagram and must go out before the next first
        // part, which starts a new one.
        for (int i = 0; i < 50; i++) peer.SendNextPart(new byte[1000]);
        // Then an honest datagram of about 180 000 bytes in parts of 1000.
        byte[] datagram = BlobDatagram(3, 60_000);
        peer.SendFirstPart(datagram.Length, datagram.AsSpan(0, 1000));
        // The first part covered bytes 0 to 999, so the loop starts at 1000. Math.Min shortens the
        // last part to the bytes that remain.
        for (int at = 1000; at < datagram.Length; at += 1000) peer.SendNextPart(datagram.AsSpan(at, Math.Min(1000, datagram.Length - at)));

        long mostHeld = 0;
        s.Until(() => received.Count == 3, "the honest datagram", () => mostHeld = Math.Max(mostHeld, s.transport.reassemblyBytes));

        Assert.Equal([60_000, 60_000, 60_000], received);
        // The budget of 262,144 bytes lies between the honest datagram of about 180,000 and the
        // claimed 67,108,864, so holding the false claim would break this range.
        Assert.InRange(mostHeld, 0, 256 * 1024);
        // One fault stands for the whole refused datagram; the 50 parts that followed it added
        // none.
        Assert.Equal(1, s.server.faultsTotal);
        Assert.Contains(log.messages, m => m.StartsWith("Connection ", StringComparison.Ordinal)
                                          && m.Contains(" from 127.0.0.1: dropped a datagram of 67108864 bytes, over the limit of 262144 (", StringComparison.Ordinal));
        Assert.True(peer.isConnected);
    }

    [Fact]
    public void Datagrams_whose_parts_stop_coming_are_dropped_after_the_timeout_and_counted_as_faults()
    {
        using AttackedServer s = new(new NetworkServerOptions { reassemblyTimeout = 0.5 });
        using LogCapture log = LogCapture.Start();
        HostileUdpPeer[] peers = Enumerable.Range(0, 5).Select(_ => s.Peer()).ToArray();
        s.Until(() => peers.All(p => p.isConnected), "the peers to connect");
        foreach (HostileUdpPeer p in peers)
        {
            p.SendHello();
            // Each peer claims 200,000 bytes and sends 2,000, so the datagram can't complete and
            // only the timeout can end it.
            p.SendFirstPart(200_000, new byte[1000]);
            p.SendNextPart(new byte[1000]);
        }

        s.Until(() => s.transport.reassemblyBytes > 0, "the parts to arrive");
        // The upper bound is 1,310,720, above the 1,000,000 bytes the five claims add up to, so it
        // holds whether arrived or claimed bytes are counted.
        Assert.InRange(s.transport.reassemblyBytes, 1, 5 * 256 * 1024);
        s.Until(() => s.server.faultsTotal == 5, "the timeouts");

        Assert.Equal(0, s.transport.reassemblyBytes);
        Assert.Equal(5, log.messages.Count(m => m.Contains(": dropped a fragmented datagram not finished within 0.5 s (2000 of 200000 bytes)", StringComparison.Ordinal)));
        // A single timed-out datagram is a fault but doesn't cost the peer its connection.
        Assert.All(peers, p => Assert.True(p.isConnected));
    }

    [Fact]
    public void Connections_from_one_address_are_capped_while_another_address_still_gets_in()
    {
        using AttackedServer s = new(new NetworkServerOptions { maxConnectionsPerAddress = 3 });
        using LogCapture log = LogCapture.Start();
        HostileUdpPeer[] local = Enumerable.Range(0, 5).Select(_ => s.Peer()).ToArray();
        // An accepted peer shows isConnected and a refused one an endReason, so a sum of five
        // means that no request is still open.
        s.Until(() => local.Count(p => p.isConnected) + local.Count(p => p.endReason != null) == 5, "every request to be answered");

        Assert.Equal(3, local.Count(p => p.isConnected));
        Assert.All(local.Where(p => !p.isConnected), p =>
        {
            Assert.Equal(LiteNetLib.DisconnectReason.ConnectionRejected, p.endReason);
            Assert.Equal("too many connections from this address", p.endText);
        });
        Assert.Contains("Refused a connection from 127.0.0.1: too many connections from this address", log.messages);

        // A second loopback address makes the same machine count as another remote address.
        HostileUdpPeer other = s.Peer("127.0.0.2");
        s.Until(() => other.isConnected || other.endReason != null, "the other address");
        Assert.True(other.isConnected);

        // A slot that ends is free again.
        local.First(p => p.isConnected).Disconnect();
        // Three are left: two of the first address's connections and the one from 127.0.0.2. That
        // puts the first address one below its cap of 3.
        s.Until(() => s.server.connections.Count == 3, "the disconnect");
        HostileUdpPeer again = s.Peer();
        s.Until(() => again.isConnected || again.endReason != null, "the new request");
        Assert.True(again.isConnected);
    }

    [Fact]
    public void The_connection_cap_counts_requests_accepted_before_the_server_polled_them()
    {
        using AttackedServer s = new(new NetworkServerOptions { maxConnections = 4, maxConnectionsPerAddress = 100 });
        // The per-address cap is raised to 100 so that only the total cap of 4 can refuse any of
        // these ten.
        HostileUdpPeer[] peers = Enumerable.Range(0, 10).Select(_ => s.Peer()).ToArray();
        Thread.Sleep(200); // every request is waiting before the server's first poll

        // Both sides have to agree before the checks: a peer may know it is connected before the
        // server has polled the event.
        s.Until(() => peers.All(p => p.isConnected || p.endReason != null) && s.server.connections.Count == peers.Count(p => p.isConnected),
                "every request to be answered");

        Assert.Equal(4, peers.Count(p => p.isConnected));
        Assert.Equal(4, s.transport.connectionCount);
        Assert.All(peers.Where(p => !p.isConnected), p => Assert.Equal("the server is full", p.endText));
    }

    [Fact]
    public void A_connection_that_never_says_hello_times_out_while_one_that_does_stays()
    {
        // The timeout runs on world time (a step is 1/30 s): long enough that the client's hello
        // arrives in time however slowly a loaded machine delivers it.
        using AttackedServer s = new(new NetworkServerOptions { authenticationTimeout = 3 });
        using LogCapture log = LogCapture.Start();
        HostileUdpPeer silent = s.Peer();
        NetworkClient client = s.Client();
        s.Until(() => silent.isConnected && client.isConnected && s.server.connections.Any(c => c.isAuthenticated), "both to connect and the client to say hello");

        s.Until(() => silent.endReason != null, "the silent peer to be dropped");

        Assert.Equal("authentication timed out", silent.endText);
        Assert.Contains(log.messages, m => m.EndsWith(" disconnected: not authenticated in time", StringComparison.Ordinal));
        // 120 steps of 1/30 s are 4 s of world time, more than the 3 s timeout, so a client still
        // wrongly on the clock would be dropped here.
        s.Run(120); // well past the timeout
        Assert.True(client.isConnected);
        NetworkConnection onServer = Assert.Single(s.server.connections);
        Assert.True(onServer.isAuthenticated);
    }

    [Fact]
    public void A_send_to_a_connection_that_ended_never_reaches_the_peer_that_came_after_it()
    {
        using UdpServerTransport transport = new(new NetworkServerOptions { port = 0, bind = "127.0.0.1" });
        transport.Start();
        using HostileUdpPeer first = new();
        using HostileUdpPeer second = new();
        List<TransportEvent> events = new();
        List<(TransportEventKind kind, int id)> seen = new();
        void Poll()
        {
            events.Clear();
            transport.Poll(events);
            foreach (TransportEvent e in events)
            {
                // Kind and id are copied out before Release, so nothing in seen depends on the
                // event's payload.
                seen.Add((e.kind, e.connectionId));
                e.Release();
            }
            first.Poll();
            second.Poll();
            Thread.Sleep(1);
        }
        // Polls until an event of this kind has been seen and returns the id of the first. It then
        // clears seen, dropping events of other kinds gathered meanwhile, so calls must follow the
        // order in which the test causes the events.
        int Next(TransportEventKind kind)
        {
            Assert.True(SpinWait.SpinUntil(() =>
            {
                Poll();
                return seen.Any(e => e.kind == kind);
            }, TimeSpan.FromSeconds(10)), $"no {kind} event");
            int id = seen.First(e => e.kind == kind).id;
            seen.Clear();
            return id;
        }

        first.Connect(transport.localPort);
        int firstId = Next(TransportEventKind.Connected);
        first.Disconnect();
        Assert.Equal(firstId, Next(TransportEventKind.Disconnected));
        second.Connect(transport.localPort);
        int secondId = Next(TransportEventKind.Connected);

        // Ids grow instead of being reused, which is what lets a late send to firstId be told
        // apart from one to the new connection.
        Assert.True(secondId > firstId);
        Assert.False(transport.Send(firstId, [1, 2, 3], Channels.Reliable));
        Assert.False(transport.Send(firstId, [1, 2, 3], Channels.Unreliable));
        // Fifty polls, each with a pause of at least a millisecond, give a misdirected datagram
        // time to show up before the count is checked.
        for (int i = 0; i < 50; i++) Poll();
        Assert.Equal(0, second.datagramsReceived);

        // A send that does arrive proves the route to the second peer works, so the zero above
        // wasn't just a dead connection.
        Assert.True(transport.Send(secondId, [1, 2, 3], Channels.Reliable));
        Assert.True(SpinWait.SpinUntil(() =>
        {
            Poll();
            return second.datagramsReceived > 0;
        }, TimeSpan.FromSeconds(10)), "the send to the new connection did not arrive");
    }

    [Fact]
    public void Log_lines_a_remote_address_causes_stay_within_its_budget_across_reconnects()
    {
        using AttackedServer s = new(new NetworkServerOptions());
        using LogCapture log = LogCapture.Start();
        byte[] garbage = HostileUdpPeer.Frame(0xFFFF, [1, 2, 3]);
        // Elapsed time is taken from the world's clock, not a stopwatch, and sets how many lines
        // the budget may have allowed by the end.
        double start = s.world.time;
        int connections = 0;
        // Each wave is fully disconnected before the next connects, so the later two are
        // reconnects from the same address: three rounds of eight make 24 connections.
        for (int round = 0; round < 3; round++)
        {
            HostileUdpPeer[] wave = Enumerable.Range(0, 8).Select(_ => s.Peer()).ToArray();
            s.Until(() => wave.All(p => p.isConnected), "a wave to connect");
            connections += wave.Length;
            foreach (HostileUdpPeer p in wave)
            {
                p.SendHello();
                for (int i = 0; i < 40; i++) p.SendMessages(garbage);
            }
            s.Until(() => wave.All(p => p.endReason != null), "the wave to be disconnected");
        }
        double seconds = s.world.time - start;

        // Without the address's budget each connection would log a fault line and a disconnect line.
        string[] lines = log.messages.Where(m => m.StartsWith("Connection ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(24, connections);
        // The ceiling is the initial burst plus what the rate adds over the elapsed seconds,
        // rounded up. The floor of one makes sure that limiting doesn't silence the log
        // altogether.
        Assert.InRange(lines.Length, 1, AddressLog.Burst + (int)Math.Ceiling(seconds * AddressLog.LinesPerSecond));
        Assert.True(lines.Length < connections, $"{lines.Length} lines for {connections} connections in {seconds:0.0} s");
        Assert.Contains(lines, l => l.Contains(" not logged", StringComparison.Ordinal));
        Assert.Equal(1, s.server.addressesRemembered); // the budget outlives the connections
    }
}
