using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class NetworkRoleTests
{
    // A component asks for its roles before the world has a server or a client: what it found then
    // must not stick once they are added, started and stopped.
    [Fact]
    public void Roles_and_network_time_follow_the_services_the_world_gains_after_the_first_question()
    {
        World world = new("Roles");
        GameObject go = world.Create("Object");
        go.AddComponent<NetworkIdentity>();
        Stats stats = go.AddComponent<Stats>();
        world.Step(0.5f);

        Assert.False(stats.isServer);
        Assert.False(stats.isClient);
        Assert.Equal(world.time, stats.networkTime);

        InMemoryNetwork network = new();
        NetworkServer server = NetworkServer.Start(world, network.CreateServer());
        world.Step(0.5f);
        Assert.True(stats.isServer);
        Assert.False(stats.isClient);
        Assert.Equal(server.time.time, stats.networkTime);

        NetworkClient client = NetworkClient.Start(world, network.CreateClient());
        Assert.True(stats.isServer);
        Assert.True(stats.isClient);

        client.Stop();
        Assert.False(stats.isClient);
        Assert.Equal(server.time.time, stats.networkTime);

        server.Stop();
        Assert.False(stats.isServer);
        Assert.Equal(client.time.time, stats.networkTime);
        Assert.Equal(NetworkTime.Of(world), stats.networkTime);
    }
}

public class NetworkRolePerWorldTests
{
    // Components keep what they found about their world: a server's object, its replica on a client
    // and an object made in the client's world before the first spawn each answer for their own world,
    // asked alternately so that nothing found for one is taken for another.
    [Fact]
    public void Each_component_answers_for_its_own_world()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        TestClient c = h.clients[0];
        Stats local = c.world.Create("Local").AddComponent<Stats>();
        GameObject player = h.SpawnPlayer(c, "Player");
        Stats onServer = player.GetComponent<Stats>()!;
        Stats replica = h.WaitForReplica(c, player).GetComponent<Stats>()!;

        for (int round = 0; round < 2; round++)
        {
            Assert.Equal((true, false), (onServer.isServer, onServer.isClient));
            Assert.Equal((false, true), (replica.isServer, replica.isClient));
            Assert.Equal((false, true), (local.isServer, local.isClient));
            Assert.Equal(h.server.time.time, onServer.networkTime);
            Assert.Equal(c.client.time.time, replica.networkTime);
            Assert.Equal(c.client.time.time, local.networkTime);
        }

        c.client.Stop();
        Assert.Equal((false, false), (local.isServer, local.isClient));
        Assert.Equal((true, false), (onServer.isServer, onServer.isClient));
        Assert.Equal(NetworkTime.Of(c.world), local.networkTime);
    }
}
