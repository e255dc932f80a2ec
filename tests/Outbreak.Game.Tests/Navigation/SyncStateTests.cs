/*
 * Calls OnSerialize and OnDeserialize directly on components in small separate worlds and checks
 * the bytes written and the state applied. Serialize turns one component's state into a reader,
 * which a test either reads field by field or feeds to a second component acting as the client. No
 * world is ever stepped, so a changed position must come from a warp, and a requested path is
 * still pending when it is checked.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Navigation;

namespace Outbreak.Game.Tests.Navigation;

/// <summary>The state both components write and how a client applies it, without a network.</summary>
public class SyncStateTests
{
    /// <summary>
    /// Adds the agent before the component under test, which the tests then reach through the
    /// component's agent property.
    /// </summary>
    static T Make<T>(World world, string name, Vector2 position) where T : NetworkBehaviour, new()
    {
        GameObject go = world.Create(name, position);
        go.AddComponent<NavMeshAgent2D>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The blocked pairs are world coordinates, which the fixture converts to cells; they are not
    /// cell indexes.
    /// </summary>
    static World WorldWithGrid(params (int x, int y)[] blocked)
    {
        World world = new("test");
        MovementFixture.AddNavigation(world, blocked);
        return world;
    }

    /// <summary>
    /// Writes an update rather than an initial state, and the tests pass the same flag when they
    /// apply it.
    /// </summary>
    static NetworkReader Serialize(NetworkBehaviour component)
    {
        NetworkWriter writer = new();
        component.OnSerialize(writer, initialState: false);
        return new NetworkReader(writer.ToArray());
    }

    [Fact]
    public void Server_driven_state_with_a_path_is_position_speed_flag_destination_and_stopping_distance()
    {
        NetworkNavMeshAgent2D sync = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(3, 4));
        NavMeshAgent2D agent = sync.agent!;
        agent.speed = 4.5f;
        agent.stoppingDistance = 0.5f;
        agent.destination = new Vector2(10, -2); // pending counts as having a path

        NetworkReader r = Serialize(sync);

        Assert.Equal(new Vector2(3, 4), r.ReadVector2());
        Assert.Equal(4.5f, r.ReadFloat());
        Assert.True(r.ReadBool());
        Assert.Equal(new Vector2(10, -2), r.ReadVector2());
        Assert.Equal(0.5f, r.ReadFloat());
        // Nothing may be left over: an added field would otherwise go unnoticed here.
        Assert.Equal(0, r.remaining);
        Assert.Equal(new Vector2(10, -2), sync.lastSerializedDestination);
    }

    [Fact]
    public void Server_driven_state_without_a_path_is_position_speed_flag_and_velocity()
    {
        NetworkNavMeshAgent2D sync = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(3, 4));
        sync.agent!.velocity = new Vector2(1, -2);

        NetworkReader r = Serialize(sync);

        Assert.Equal(new Vector2(3, 4), r.ReadVector2());
        // No speed was set, so this is the agent's default.
        Assert.Equal(3.5f, r.ReadFloat());
        Assert.False(r.ReadBool());
        Assert.Equal(new Vector2(1, -2), r.ReadVector2());
        Assert.Equal(0, r.remaining);
        Assert.Equal(new Vector2(1, -2), sync.lastSerializedVelocity);
    }

    /// <summary>
    /// Unlike the server-driven state, this one has no path flag, destination or velocity.
    /// </summary>
    [Fact]
    public void Player_state_is_position_and_speed()
    {
        NetworkNavMeshAgentRubberbanding2D sync = Make<NetworkNavMeshAgentRubberbanding2D>(WorldWithGrid(), "Player", new Vector2(3, 4));
        sync.agent!.speed = 5;

        NetworkReader r = Serialize(sync);

        Assert.Equal(new Vector2(3, 4), r.ReadVector2());
        Assert.Equal(5f, r.ReadFloat());
        Assert.Equal(0, r.remaining);
    }

    /// <summary>
    /// The agents keep the default speed of 3.5, so the limit is 7 units from the server's place at
    /// the origin. The destination is taken over in both cases, warped or not.
    /// </summary>
    [Theory]
    [InlineData(7.1f, true)]
    [InlineData(6.9f, false)]
    public void A_client_more_than_twice_the_speed_from_the_server_position_is_warped_there(float distance, bool warped)
    {
        NetworkNavMeshAgent2D server = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(0, 0));
        server.agent!.destination = new Vector2(5, 0);
        NetworkNavMeshAgent2D client = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(-distance, 0));

        client.OnDeserialize(Serialize(server), initialState: false);

        Assert.Equal(warped ? Vector2.Zero : new Vector2(-distance, 0), client.position);
        Assert.Equal(new Vector2(5, 0), client.agent!.destination);
        Assert.True(client.agent.pathPending);
    }

    [Fact]
    public void An_agent_off_the_mesh_keeps_its_destination_and_the_warning_names_it()
    {
        NetworkNavMeshAgent2D server = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(5, 5));
        server.agent!.speed = 2;
        server.agent.destination = new Vector2(10, 5);
        // The client's grid blocks the cell under its agent while the server's grid leaves it
        // open, so only the client is off the mesh.
        NetworkNavMeshAgent2D client = Make<NetworkNavMeshAgent2D>(WorldWithGrid((5, 5)), "Monster", new Vector2(5, 5));
        using LogCapture log = LogCapture.Start();

        client.OnDeserialize(Serialize(server), initialState: false);

        Assert.Contains("NetworkNavMeshAgent.OnDeserialize: agent not on NavMesh, name=Monster position=<5, 5> destination=<10, 5>", log.messages);
        Assert.False(client.agent!.pathPending);
        // The speed is applied even though the destination is not.
        Assert.Equal(2, client.agent.speed);
    }

    [Fact]
    public void A_player_off_the_mesh_is_not_moved_and_the_warning_names_it()
    {
        // The places are 14.5 units apart, beyond the limit of 7, so an agent on the mesh would
        // have been warped.
        NetworkNavMeshAgentRubberbanding2D server = Make<NetworkNavMeshAgentRubberbanding2D>(WorldWithGrid(), "Player", new Vector2(20 - 0.5f, 5));
        NetworkNavMeshAgentRubberbanding2D client = Make<NetworkNavMeshAgentRubberbanding2D>(WorldWithGrid((5, 5)), "Player", new Vector2(5, 5));
        using LogCapture log = LogCapture.Start();

        client.OnDeserialize(Serialize(server), initialState: false);

        Assert.Contains("NetworkNavMeshAgent.OnSerialize: agent not on NavMesh, name=Player position=<5, 5> new position=<19.5, 5>", log.messages);
        Assert.Equal(new Vector2(5, 5), client.position);
        Assert.False(client.agent!.pathPending);
    }

    /// <summary>
    /// Hand-written states in the server-driven layout, each with one bad field: position, speed,
    /// stopping distance and velocity in turn. The third sets the path flag, since a stopping
    /// distance is only written with a path.
    /// </summary>
    public static TheoryData<byte[]> NonFiniteStates()
    {
        TheoryData<byte[]> data = new();
        NetworkWriter w = new();
        w.WriteVector2(new Vector2(float.NaN, 0)); w.WriteFloat(3.5f); w.WriteBool(false); w.WriteVector2(Vector2.Zero);
        data.Add(w.ToArray());
        w = new();
        w.WriteVector2(new Vector2(4, 0)); w.WriteFloat(float.PositiveInfinity); w.WriteBool(false); w.WriteVector2(Vector2.Zero);
        data.Add(w.ToArray());
        w = new();
        w.WriteVector2(new Vector2(4, 0)); w.WriteFloat(3.5f); w.WriteBool(true); w.WriteVector2(new Vector2(1, 1)); w.WriteFloat(float.NaN);
        data.Add(w.ToArray());
        w = new();
        w.WriteVector2(new Vector2(4, 0)); w.WriteFloat(3.5f); w.WriteBool(false); w.WriteVector2(new Vector2(0, float.NegativeInfinity));
        data.Add(w.ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(NonFiniteStates))]
    public void A_server_driven_state_with_non_finite_values_is_read_whole_and_ignored(byte[] state)
    {
        NetworkNavMeshAgent2D client = Make<NetworkNavMeshAgent2D>(WorldWithGrid(), "Monster", new Vector2(-10, 0));
        // A recognisable value that an applied update would overwrite; the finite positions in the
        // states are 14 units away, far enough to warp.
        client.requiredVelocity = new Vector2(1, 0);
        using LogCapture log = LogCapture.Start();
        NetworkReader r = new(state);

        client.OnDeserialize(r, initialState: false);

        // The values are all consumed even though they are ignored, so a reader holding further
        // data would stay aligned.
        Assert.Equal(0, r.remaining);
        Assert.Contains(log.messages, m => m.StartsWith("NetworkNavMeshAgent.OnDeserialize: ignored an update with non-finite values"));
        Assert.Equal(new Vector2(-10, 0), client.position);
        Assert.Equal(3.5f, client.agent!.speed);
        Assert.Equal(new Vector2(1, 0), client.requiredVelocity);
        Assert.False(client.agent.pathPending);
    }
}
