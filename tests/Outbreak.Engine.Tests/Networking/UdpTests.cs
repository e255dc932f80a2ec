/*
 * Runs the network server and its clients over real UDP sockets on the loopback interface. Each
 * test starts a harness whose server picks up a port, connects clients to it, and then polls with
 * WaitUntil, because datagrams arrive at no fixed step. The last two tests build their own worlds
 * and clients instead of asking the harness for them, so they must step those worlds inside the
 * wait condition and stop the clients in a finally block.
 */
using System.Net;
using System.Net.Sockets;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class UdpTests
{
    [Fact]
    public void Replication_and_calls_work_over_real_udp()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(2, TestTransport.Udp, TestTemplates.Add);
        Assert.NotEqual(0, h.server.port);
        // The item is added while the player is being configured, so the other client's first
        // replica must already hold it: the state comes with the spawn and not only with later
        // updates.
        GameObject p0 = h.SpawnPlayer(h.clients[0], "Player", configure: go => go.GetComponent<Stats>()!.items.Add(3));
        h.SpawnPlayer(h.clients[1], "Player");
        Stats mine = h.WaitForReplica(h.clients[0], p0).GetComponent<Stats>()!;
        Stats theirs = h.WaitForReplica(h.clients[1], p0).GetComponent<Stats>()!;
        Assert.Equal([3], theirs.items);

        mine.SetLevel(4);
        h.WaitUntil(() => theirs.level.value == 4, "command and update over UDP");
        p0.GetComponent<Stats>()!.Hit(8, HitKind.Block);
        h.WaitUntil(() => theirs.events.Contains("RpcHit 8 Block"), "rpc over UDP");

        // A large state travels as one fragmented reliable message.
        Stats s = p0.GetComponent<Stats>()!;
        // The list already holds the 3 from the configuration, so 2000 more make the 2001 awaited
        // below.
        for (int i = 0; i < 2000; i++) s.items.Add(i);
        h.WaitUntil(() => theirs.items.Count == 2001, "large update");
    }

    [Fact]
    public void A_server_flooded_with_garbage_datagrams_still_accepts_a_real_connection()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(0, TestTransport.Udp, TestTemplates.Add);
        using UdpClient raw = new(AddressFamily.InterNetwork);
        IPEndPoint target = new(IPAddress.Loopback, h.server.port);
        Random random = new(7);
        for (int i = 0; i < 3000; i++)
        {
            // The length is 1 to 599 bytes; it must not be 0, as the first byte is overwritten
            // below.
            byte[] junk = new byte[random.Next(1, 600)];
            random.NextBytes(junk);
            if (i % 3 == 0) junk[0] = (byte)random.Next(0, 16); // look like a protocol header
            raw.Send(junk, junk.Length, target);
            // Steps at i = 0, 500 and so on up to 2500, so the server meets the garbage in bursts.
            // The last 499 datagrams are left to the loop below.
            if (i % 500 == 0) h.StepOnly(h.serverWorld);
        }
        for (int i = 0; i < 20; i++)
        {
            h.StepOnly(h.serverWorld);
            Thread.Sleep(1);
        }
        Assert.True(h.server.active);

        TestClient client = h.AddClient();
        GameObject player = h.SpawnPlayer(client, "Player");
        h.WaitForReplica(client, player);
    }

    [Fact]
    public void A_client_bound_to_another_loopback_address_counts_as_that_address()
    {
        // The per-address connection cap sees each bound loopback address as its own machine.
        using NetworkTestHarness h = NetworkTestHarness.Start(0, TestTransport.Udp, options: new NetworkServerOptions { maxConnectionsPerAddress = 1 });
        // Keeps each world next to its client: the wait steps the worlds, and the finally block
        // stops whichever clients were created, even if a later Connect throws.
        List<(World world, NetworkClient client)> clients = new();
        try
        {
            foreach (string local in (string[])["127.0.0.2", "127.0.0.3"])
            {
                World world = new("client from " + local);
                NetworkClientOptions options = new() { connectionKey = h.server.options.connectionKey, localAddress = IPAddress.Parse(local) };
                clients.Add((world, NetworkClient.Connect(world, "127.0.0.1", h.server.port, options)));
            }
            h.WaitUntil(() =>
            {
                foreach ((World world, _) in clients) world.Step(1f / 30);
                return clients.All(c => c.client.isConnected) && h.server.connections.Count() == 2;
            }, "both clients to connect");
            // Sorted, since the two may connect in either order.
            Assert.Equal(["127.0.0.2", "127.0.0.3"], h.server.connections.Select(c => c.address).Order());
        }
        finally
        {
            foreach ((_, NetworkClient client) in clients) client.Stop();
        }
    }

    [Fact]
    public void A_wrong_connection_key_is_refused()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(0, TestTransport.Udp);
        World world = new("intruder");
        // The transport is built by hand to give it a key that differs from the server's.
        NetworkClient client = NetworkClient.Start(world, new UdpClientTransport("127.0.0.1", h.server.port, "wrong key"));
        try
        {
            h.WaitUntil(() =>
            {
                world.Step(1f / 30);
                return !client.active;
            }, "the refusal");
            Assert.Equal(DisconnectReason.ConnectionFailed, client.disconnectInfo!.Value.reason);
            Assert.Empty(h.server.connections);
        }
        finally
        {
            client.Stop();
        }
    }
}
