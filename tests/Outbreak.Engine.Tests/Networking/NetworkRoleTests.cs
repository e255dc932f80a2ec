using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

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
