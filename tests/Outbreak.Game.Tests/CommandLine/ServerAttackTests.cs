using System.Diagnostics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>The real `outbreak server` under attack from hostile LiteNetLib peers on 127.0.0.x.</summary>
public class ServerAttackTests
{
    /// <summary>Connects a client of our own and waits until it has had a pong from the server, which
    /// the server sends from its world thread: proof that the server still ticks.</summary>
    static void AssertAnswersAClient(ServerProcess server)
    {
        World world = new("client");
        NetworkClient client = NetworkClient.Connect(world, "127.0.0.1", server.port);
        try
        {
            Stopwatch clock = Stopwatch.StartNew();
            while (!client.time.isSynchronised && clock.Elapsed < TimeSpan.FromSeconds(10) && !server.hasExited)
            {
                world.Step(0.02f);
                Thread.Sleep(10);
            }
            Assert.True(client.time.isSynchronised, "no pong from the server; it wrote: " + string.Join("\n", server.output.all));
        }
        finally
        {
            client.Stop();
        }
    }

    /// <summary>Waits until the server takes connections, without reading its output.</summary>
    static void WaitUntilListening(ServerProcess server)
    {
        Stopwatch clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60) && !server.hasExited)
        {
            using HostileUdpPeer knock = new();
            knock.Connect(server.port);
            Stopwatch attempt = Stopwatch.StartNew();
            while (!knock.isConnected && knock.endReason == null && attempt.Elapsed < TimeSpan.FromSeconds(1))
            {
                knock.Poll();
                Thread.Sleep(5);
            }
            if (knock.isConnected) return;
        }
        Assert.Fail("the server never took a connection");
    }

    [Fact]
    public void Peers_whose_fragmented_messages_never_finish_leave_the_servers_memory_where_it_was()
    {
        if (!OperatingSystem.IsLinux()) return; // reads /proc
        using ServerProcess server = new();
        server.WaitForStart();
        AssertAnswersAClient(server);
        long before = server.MemoryBytes("VmRSS");
        long most = before;

        // Eight peers at a time, each with 8 MiB in fragments that claim 65535 parts, for two seconds.
        // They come from other addresses than the clean client, whose connection must not wait for
        // the server to time out the attackers' slots of its address.
        int connections = UdpFloods.EndlessFragments(server.port, peers: 8, messageBytes: 2 << 20, messages: 4, TimeSpan.FromSeconds(2),
                                                     () => most = Math.Max(most, server.MemoryBytes("VmRSS")),
                                                     bindAddresses: ["127.0.0.2", "127.0.0.3"]);

        Assert.True(connections > 8, $"only {connections} connections were made");
        long grown = most - before;
        Console.WriteLine($"resident before {before >> 20} MiB, at most {most >> 20} MiB, {connections} connections");
        Assert.True(grown < 32 << 20, $"the server's memory grew by {grown >> 20} MiB under {connections} connections of 8 MiB each");
        AssertAnswersAClient(server);
        Assert.Contains(server.output.all, l => l.Contains("LiteNetLib fragment(s), which this server does not take; disconnecting"));
    }

    [Fact]
    public void Connections_from_one_address_stop_at_the_configured_cap_while_another_address_gets_in()
    {
        using ServerProcess server = new(readOutput: true, "--max-connections-per-address", "3");
        server.WaitForStart();
        List<HostileUdpPeer> peers = new();
        try
        {
            int fromOne = UdpFloods.Connections(server.port, 6, "127.0.0.1", TimeSpan.FromSeconds(10), peers);
            int fromOther = UdpFloods.Connections(server.port, 1, "127.0.0.2", TimeSpan.FromSeconds(10), peers);

            Assert.Equal(3, fromOne);
            Assert.Equal(1, fromOther);
            Assert.Equal(3, peers.Count(p => p.endText == "too many connections from this address"));
            Assert.NotNull(server.output.WaitFor("Refused a connection from 127.0.0.1: too many connections from this address", TimeSpan.FromSeconds(5)));
        }
        finally
        {
            foreach (HostileUdpPeer p in peers) p.Dispose();
        }
    }

    [Fact]
    public void A_log_flood_from_many_addresses_is_throttled_per_address_and_an_unread_console_does_not_stop_the_ticks()
    {
        const int addresses = 40, perAddress = 8, rounds = 3;
        const int addressBurst = 5; // lines an address may cause at once; then one a second
        using ServerProcess server = new(readOutput: false); // its console pipe is not read until the end
        WaitUntilListening(server);
        byte[] garbage = HostileUdpPeer.Frame(0xFFFF, [1, 2, 3]);
        Stopwatch clock = Stopwatch.StartNew();
        for (int round = 0; round < rounds; round++)
        {
            List<HostileUdpPeer> peers = new();
            try
            {
                for (int a = 0; a < addresses; a++)
                    UdpFloods.Connections(server.port, perAddress, $"127.0.0.{a + 2}", TimeSpan.FromSeconds(10), peers);
                // Each connection sends garbage until the server drops it: a fault line and a disconnect line each.
                foreach (HostileUdpPeer p in peers.Where(p => p.isConnected))
                    for (int i = 0; i < 40; i++) p.SendMessages(garbage);
                Stopwatch wait = Stopwatch.StartNew();
                while (peers.Any(p => p.isConnected) && wait.Elapsed < TimeSpan.FromSeconds(10))
                {
                    foreach (HostileUdpPeer p in peers) p.Poll();
                    Thread.Sleep(5);
                }
                Assert.All(peers, p => Assert.Equal("too many invalid messages", p.endText));
            }
            finally
            {
                foreach (HostileUdpPeer p in peers) p.Dispose();
            }
        }
        double seconds = clock.Elapsed.TotalSeconds;

        AssertAnswersAClient(server);

        server.StartReadingOutput();
        Assert.True(server.Terminate(TimeSpan.FromSeconds(5)), "the server did not stop");
        string[] lines = server.output.all;
        for (int a = 0; a < addresses; a++)
        {
            string address = $"127.0.0.{a + 2}";
            int fromAddress = lines.Count(l => l.Contains($" from {address}:", StringComparison.Ordinal) || l.Contains($" from {address} ", StringComparison.Ordinal));
            // Without the address's budget: two lines for each of its rounds * perAddress connections.
            Assert.InRange(fromAddress, 1, addressBurst + (int)Math.Ceiling(seconds));
        }
        Assert.True(rounds * perAddress * 2 > addressBurst + Math.Ceiling(seconds), $"the flood took {seconds:0.0} s, too long to tell");
        Assert.Contains(lines, l => l.Contains(" not logged", StringComparison.Ordinal));
    }
}
