using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Navigation;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Navigation;

/// <summary>Monsters and pets: the server's agent decides, clients replay it.</summary>
public class ServerDrivenAgentTests
{
    static (NetworkTestHarness h, GameObject monster, GameObject replica) SpawnMonster()
    {
        NetworkTestHarness h = MovementFixture.Start();
        h.SpawnPlayer(h.clients[0], "Viewer");
        GameObject monster = h.server.Spawn("Monster", MovementFixture.Home);
        GameObject replica = h.WaitForReplica(h.clients[0], monster);
        h.Step(5);
        return (h, monster, replica);
    }

    [Theory]
    [InlineData(5f, true)]   // farther than the speed of 3.5 in one frame: a teleport
    [InlineData(3f, false)]  // within the speed: not announced
    public void A_jump_without_a_path_farther_than_the_speed_is_sent_as_a_warp(float distance, bool announced)
    {
        (NetworkTestHarness h, GameObject monster, GameObject replica) = SpawnMonster();
        using (h)
        {
            Vector2 target = MovementFixture.Home + new Vector2(distance, 0);
            Assert.True(monster.GetComponent<NavMeshAgent2D>()!.Warp(target));

            h.Step(2);

            // 5 units is less than twice the speed, so only the warp call can have moved the replica,
            // and walking would have covered a fraction of a unit in two frames.
            Assert.Equal(announced ? target : MovementFixture.Home, replica.position);
            Assert.False(replica.GetComponent<NavMeshAgent2D>()!.hasPath);
        }
    }

    [Fact]
    public void A_new_destination_reaches_the_client_whose_agent_walks_there_and_stops_short_by_the_stopping_distance()
    {
        (NetworkTestHarness h, GameObject monster, GameObject replica) = SpawnMonster();
        using (h)
        {
            NavMeshAgent2D serverAgent = monster.GetComponent<NavMeshAgent2D>()!;
            NavMeshAgent2D clientAgent = replica.GetComponent<NavMeshAgent2D>()!;
            Vector2 destination = new(16, 10);
            serverAgent.stoppingDistance = 1;
            serverAgent.destination = destination;

            h.WaitUntil(() => clientAgent.destination == destination, "the destination on the client");
            Assert.Equal(1, clientAgent.stoppingDistance);
            Assert.Equal(Vector2.Zero, replica.GetComponent<NetworkNavMeshAgent2D>()!.requiredVelocity);

            float largest = MovementFixture.LargestStepUntil(h, replica,
                () => !clientAgent.hasPath && !clientAgent.pathPending && replica.position.X > 14.9f, "the replica to arrive");
            Assert.True(largest <= MovementFixture.WalkingStep(h), $"the replica jumped {largest} in one frame");
            // The replica's path is dropped when the server's ends, a frame or two before its own would,
            // and it coasts the last bit.
            Assert.InRange(replica.position.X, 14.9f, 15.1f);
            Assert.Equal(10, replica.position.Y, 3);
            h.Step(30);
            Assert.InRange(Vector2.Distance(replica.position, monster.position), 0, 0.1f);
        }
    }

    [Fact]
    public void Velocity_without_a_path_is_kept_up_on_the_client_until_the_server_agent_stops()
    {
        (NetworkTestHarness h, GameObject monster, GameObject replica) = SpawnMonster();
        using (h)
        {
            NavMeshAgent2D serverAgent = monster.GetComponent<NavMeshAgent2D>()!;
            NetworkNavMeshAgent2D serverSync = monster.GetComponent<NetworkNavMeshAgent2D>()!;
            NetworkNavMeshAgent2D clientSync = replica.GetComponent<NetworkNavMeshAgent2D>()!;

            for (int i = 0; i < 30; i++)
            {
                serverAgent.velocity = new Vector2(2, 0);
                h.Step();
            }
            Assert.Equal(serverSync.lastSerializedVelocity, clientSync.requiredVelocity);
            Assert.True(clientSync.requiredVelocity.X > 1 && clientSync.requiredVelocity.Y == 0, $"required velocity {clientSync.requiredVelocity}");
            Assert.InRange(replica.position.X, 11, 12.5f);

            // Left alone the server's agent coasts to a halt, and so does the replica.
            NavMeshAgent2D clientAgent = replica.GetComponent<NavMeshAgent2D>()!;
            h.WaitUntil(() => clientSync.requiredVelocity == Vector2.Zero && clientAgent.velocity == Vector2.Zero, "the replica to stop");
            Vector2 stopped = replica.position;
            h.Step(30);
            Assert.Equal(stopped, replica.position);
            Assert.InRange(Vector2.Distance(replica.position, monster.position), 0, 0.5f);
        }
    }
}
