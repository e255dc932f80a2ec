/*
 * Runs a server and one or two clients in a test harness and checks how a player's position
 * travels between them. Client 0 owns the player and moves it through its own agent; a second
 * client, when present, holds a remote replica. Most tests set the server's entity state or an
 * agent, step the harness and compare positions on each side, while a few call CmdMoved on the
 * server's component to see its effect before any step. The fixture's speed of 3.5 puts the
 * warp-back limit at 7 units from the server's position.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Navigation;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Navigation;

/// <summary>Players: the owner moves at once and reports; the server follows and corrects.</summary>
public class RubberbandingTests
{
    /// <summary>
    /// Spawns the player at Home and waits for its replicas. The player field is the server's
    /// object, owner is client 0's replica, and remotes[i - 1] belongs to client i. Disposing it
    /// disposes the harness.
    /// </summary>
    sealed class Setup : IDisposable
    {
        public Setup(int clients = 1)
        {
            h = MovementFixture.Start(clients);
            player = h.SpawnPlayer(h.clients[0], "Player", MovementFixture.Home);
            owner = h.WaitForReplica(h.clients[0], player);
            // Starts at 1 because client 0 already has the player. Each other client needs a
            // Viewer of its own before it is ready to see the player.
            for (int i = 1; i < clients; i++)
            {
                h.SpawnPlayer(h.clients[i], "Viewer");
                remotes.Add(h.WaitForReplica(h.clients[i], player));
            }
            h.Step(10);
        }

        public readonly NetworkTestHarness h;
        public readonly GameObject player;
        public readonly GameObject owner;
        public readonly List<GameObject> remotes = new();

        /// <summary>
        /// The entity, sync and serverAgent shortcuts read the server's object; ownerAgent is the
        /// one that reads client 0's replica.
        /// </summary>
        public StandInPlayer entity => player.GetComponent<StandInPlayer>()!;
        public NetworkNavMeshAgentRubberbanding2D sync => player.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!;
        public NavMeshAgent2D serverAgent => player.GetComponent<NavMeshAgent2D>()!;
        public NavMeshAgent2D ownerAgent => owner.GetComponent<NavMeshAgent2D>()!;

        public void Dispose() => h.Dispose();
    }

    /// <summary>
    /// The limit is 2 x 3.5 = 7 units, so 7.1 and 6.9 test either side of it for both the owner and
    /// a remote replica.
    /// </summary>
    [Theory]
    [InlineData(7.1f, false, true)]
    [InlineData(6.9f, false, false)]
    [InlineData(7.1f, true, true)]
    [InlineData(6.9f, true, false)]
    public void A_client_more_than_twice_the_speed_from_the_server_position_is_warped_back(float distance, bool remote, bool warped)
    {
        using Setup s = new(clients: 2);
        TestClient client = remote ? s.h.clients[1] : s.h.clients[0];
        GameObject replica = remote ? s.remotes[0] : s.owner;
        Vector2 away = MovementFixture.Home + new Vector2(distance, 0);
        Assert.True(replica.GetComponent<NavMeshAgent2D>()!.Warp(away));

        // The server sends its position within one synchronisation interval; the client then reads it in one frame.
        s.sync.SetDirty();
        // Stepping the server's world alone keeps the clients from moving or reporting meanwhile.
        // The <= adds the step that passes the interval: with an interval of 0.1 and frames of
        // 0.05 it runs three times.
        for (int i = 0; i * s.h.deltaTime <= s.sync.syncInterval; i++) s.h.StepOnly(s.h.serverWorld);
        s.h.StepOnly(client.world);

        NavMeshAgent2D agent = replica.GetComponent<NavMeshAgent2D>()!;
        if (warped)
        {
            Assert.Equal(MovementFixture.Home, replica.position);
        }
        else if (remote)
        {
            // Remote players walk towards the server's position instead.
            Assert.Equal(MovementFixture.Home, agent.destination);
            // The client has had a single frame, so it can be nearer by one walking step at most;
            // anything more would be a jump.
            Assert.InRange(Vector2.Distance(replica.position, MovementFixture.Home), distance - MovementFixture.WalkingStep(s.h), distance);
        }
        else
        {
            // The owner's own movement stands.
            Assert.Equal(away, replica.position);
            Assert.False(agent.hasPath || agent.pathPending);
        }
    }

    [Fact]
    public void The_server_walks_to_the_owner_and_remote_players_walk_after_it()
    {
        using Setup s = new(clients: 2);
        GameObject remote = s.remotes[0];
        Vector2 destination = new(15, 12);
        s.ownerAgent.destination = destination;

        // The remote replica is the watched object, so its largest move in a frame tells walking
        // from warping.
        float largest = MovementFixture.LargestStepUntil(s.h, remote,
            () => Vector2.Distance(remote.position, destination) < 0.01f && Vector2.Distance(s.player.position, destination) < 0.01f,
            "the server and the remote replica to reach the owner's destination");

        Assert.True(largest <= MovementFixture.WalkingStep(s.h), $"the remote replica jumped {largest} in one frame");
        Assert.Equal(destination, s.owner.position);
    }

    /// <summary>
    /// Health and state are both needed: Idle with no health is refused, and so is full health in
    /// any of the other states listed.
    /// </summary>
    [Theory]
    [InlineData(100, EntityState.Idle, true)]
    [InlineData(100, EntityState.Moving, true)]
    [InlineData(0, EntityState.Idle, false)]
    [InlineData(0, EntityState.Dead, false)]
    [InlineData(100, EntityState.Casting, false)]
    [InlineData(100, EntityState.Stunned, false)]
    [InlineData(100, EntityState.Trading, false)]
    [InlineData(100, EntityState.Crafting, false)]
    public void Reports_move_the_server_agent_only_for_a_living_idle_or_moving_player(int health, string state, bool moves)
    {
        using Setup s = new();
        s.entity.health = health;
        s.entity._state.value = state;
        // The counter rises for reports that are not followed too, which separates a report that
        // was ignored from one that never arrived.
        long before = s.sync.movesReceived;
        Vector2 reported = MovementFixture.Home + new Vector2(3, 0);
        // Warping moves the owner at once and leaves the server at Home, so only a report can
        // bring the server's player over.
        Assert.True(s.ownerAgent.Warp(reported));

        s.h.Step(60);

        Assert.True(s.sync.movesReceived > before, "the reports reached the server");
        Assert.Equal(moves ? reported : MovementFixture.Home, s.player.position);
        // Three units is within twice the speed: the owner is not pulled back either way.
        Assert.Equal(reported, s.owner.position);
    }

    [Fact]
    public void The_owner_reports_about_ten_times_a_second_with_a_tenth_of_a_second_interval_while_standing_still()
    {
        using Setup s = new();
        s.h.deltaTime = 1f / 60;
        // At 60 frames a second the interval lasts 6 frames, so 180 frames give about 30 reports.
        // The range of 27 to 31 leaves room for frame rounding and for where the window starts.
        s.owner.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!.syncInterval = 0.1f;
        s.h.Step(30);
        long before = s.sync.movesReceived;

        s.h.Step(180); // three seconds

        Assert.InRange(s.sync.movesReceived - before, 27, 31);
        Assert.Equal(MovementFixture.Home, s.owner.position);
        Assert.Equal(MovementFixture.Home, s.player.position);
    }

    [Fact]
    public void A_report_of_the_place_the_player_rests_at_asks_for_no_path()
    {
        using Setup s = new();
        s.h.Step(30);
        Assert.False(s.serverAgent.hasPath || s.serverAgent.pathPending);

        // Called on the server's own component, so the agent can be checked before a step has a
        // chance to finish or clear a path.
        s.sync.CmdMoved(s.player.position);

        // A pending path would count as a move start and cancel a skill requested in the same tick.
        Assert.False(s.serverAgent.hasPath || s.serverAgent.pathPending);
        Assert.False(s.player.GetComponent<Outbreak.Game.Entities.Entity>()!.IsMoving());
    }

    /// <summary>Where the server's agent is when a report comes in, relative to the reported place.</summary>
    public enum AgentBefore { RestsThere, RestsElsewhere, WalksThere }

    /// <summary>
    /// The cases combine where the agent is with whether the player may move. Resting at the
    /// reported place is enough to leave the agent alone, even for a living idle player.
    /// </summary>
    [Theory]
    [InlineData(AgentBefore.RestsThere, 100, EntityState.Idle, false)]
    [InlineData(AgentBefore.RestsThere, 0, EntityState.Dead, false)]
    [InlineData(AgentBefore.RestsElsewhere, 100, EntityState.Idle, true)]
    [InlineData(AgentBefore.RestsElsewhere, 100, EntityState.Casting, false)]
    [InlineData(AgentBefore.RestsElsewhere, 0, EntityState.Idle, false)]
    [InlineData(AgentBefore.WalksThere, 100, EntityState.Moving, true)]
    [InlineData(AgentBefore.WalksThere, 100, EntityState.Stunned, false)]
    [InlineData(AgentBefore.WalksThere, 0, EntityState.Moving, false)]
    public void A_report_sends_the_agent_to_the_place_only_when_the_player_may_move_and_the_agent_does_not_rest_there(
        AgentBefore before, int health, string state, bool sent)
    {
        using Setup s = new();
        s.h.Step(30);
        Vector2 reported = before == AgentBefore.RestsThere ? s.player.position : MovementFixture.Home + new Vector2(4, 0);
        // Gives the agent a path of its own before the report, so a path afterwards does not by
        // itself show that the report was followed; the stopping distance does.
        if (before == AgentBefore.WalksThere) s.serverAgent.destination = reported;
        s.serverAgent.stoppingDistance = 0.5f; // a report that sends the agent sets it to 0
        s.entity.health = health;
        s.entity._state.value = state;

        s.sync.CmdMoved(reported);

        Assert.Equal(sent ? 0 : 0.5f, s.serverAgent.stoppingDistance);
        bool asksForPath = s.serverAgent.hasPath || s.serverAgent.pathPending;
        // A refused report leaves a walk already under way alone: the agent still has its path in
        // the Stunned case.
        Assert.Equal(sent || before == AgentBefore.WalksThere, asksForPath);
    }

    /// <summary>Bytes the server sent to the viewer (client 1) over <paramref name="ticks"/> ticks.</summary>
    static long SentToViewer(Setup s, int ticks)
    {
        // Counts what the server sends on client 1's connection, so the harness must have been set
        // up with at least two clients.
        long before = s.h.clients[1].connectionOnServer!.bytesSent;
        s.h.Step(ticks);
        return s.h.clients[1].connectionOnServer!.bytesSent - before;
    }

    [Fact]
    public void A_player_at_rest_costs_its_viewers_nothing_and_one_that_walks_is_sent_at_every_report()
    {
        using Setup s = new(clients: 2);
        s.h.Step(30);
        long atRest = SentToViewer(s, 60); // two seconds: pings and pongs only

        s.ownerAgent.destination = MovementFixture.Home + new Vector2(6, 0);
        // Six units at speed 3.5 take about 1.7 seconds, so these 30 ticks, one second, fall
        // wholly within the walk.
        long walking = SentToViewer(s, 30);

        // At rest the limit is 90 bytes in 60 ticks, while the walk must cost at least 168 bytes
        // in half that time.
        Assert.True(atRest <= 3 * (11 + 19), $"{atRest} bytes to the viewer of a player at rest");
        Assert.True(walking >= 8 * 21, $"{walking} bytes to the viewer of a walking player");
        // Where the walk ends is sent too, and the remote replica gets there.
        Vector2 end = MovementFixture.Home + new Vector2(6, 0);
        s.h.WaitUntil(() => Vector2.Distance(s.player.position, end) < 0.01f && Vector2.Distance(s.remotes[0].position, end) < 0.01f, "the walk to end on both sides");
        Assert.Equal(s.player.position, s.remotes[0].GetComponent<NavMeshAgent2D>()!.destination);
    }

    [Fact]
    public void An_owner_the_server_does_not_follow_is_still_warped_back_once_twice_the_speed_away()
    {
        using Setup s = new();
        s.h.Step(30);
        s.entity._state.value = EntityState.Stunned; // the server ignores the owner's reports from here on

        // The owner keeps moving off, a little each frame, until the server's answer pulls it back.
        float offset = 0;
        // The owner starts at Home, so the offset test is what lets the loop begin; after that,
        // being back at Home means it was warped.
        while (s.owner.position != MovementFixture.Home || offset == 0)
        {
            // Bounds the loop: without a warp back it fails after about 100 frames instead of
            // running for ever.
            Assert.True(offset < 10, "the owner was never warped back");
            offset += 0.1f;
            // Measured from Home rather than from the owner's current place, so the distance to
            // the server's player equals the offset.
            Assert.True(s.ownerAgent.Warp(MovementFixture.Home + new Vector2(offset, 0)));
            s.h.Step();
        }

        Assert.True(offset > 2 * MovementFixture.Speed, $"warped back at {offset}");
        Assert.Equal(MovementFixture.Home, s.player.position);
    }

    [Fact]
    public void ResetMovement_stops_the_owner_and_snaps_it_to_the_server_position()
    {
        using Setup s = new();
        s.entity._state.value = EntityState.Stunned; // the server ignores the owner's reports from here on
        s.ownerAgent.destination = new Vector2(20, 10);
        // Half a second of walking covers at most 1.75 units, well under the limit of 7, so the
        // ordinary warp back cannot explain the snap that follows.
        s.h.Step(15);
        Assert.True(s.owner.position.X > MovementFixture.Home.X + 0.5f, "the owner walked off");
        Assert.Equal(MovementFixture.Home, s.player.position);

        s.sync.ResetMovement();
        s.h.Step();

        Assert.Equal(MovementFixture.Home, s.owner.position);
        Assert.False(s.ownerAgent.hasPath || s.ownerAgent.pathPending);
        Assert.Equal(Vector2.Zero, s.ownerAgent.velocity);
        // Further frames show that the old walk does not resume after the reset.
        s.h.Step(10);
        Assert.Equal(MovementFixture.Home, s.owner.position);
    }

    [Fact]
    public void ResetMovement_on_a_client_is_refused_with_the_role_warning()
    {
        using Setup s = new();
        using LogCapture log = LogCapture.Start();

        // The owner's replica lives in a client world, where the call must log the warning. The
        // whole message is compared, so its text is part of what is checked.
        s.owner.GetComponent<NetworkNavMeshAgentRubberbanding2D>()!.ResetMovement();

        Assert.Contains("[Server] function 'System.Void NetworkNavMeshAgentRubberbanding2D::ResetMovement()' called when server was not active", log.messages);
    }

    /// <summary>
    /// Covers NaN and both infinities, in either coordinate or in both, so a check of one
    /// coordinate or of NaN alone would not pass.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 10f)]
    [InlineData(12f, float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity, float.NaN)]
    public void A_report_with_a_non_finite_position_is_refused_without_a_change(float x, float y)
    {
        using Setup s = new();
        long before = s.sync.movesReceived;
        using LogCapture log = LogCapture.Start();

        s.sync.CmdMoved(new Vector2(x, y));

        Assert.False(s.serverAgent.hasPath || s.serverAgent.pathPending);
        // No step runs between the two readings, so the owner's regular reports cannot disturb the
        // count. A non-finite report is not counted, unlike one refused because of the player's
        // state.
        Assert.Equal(before, s.sync.movesReceived);
        Assert.Contains(log.messages, m => m.StartsWith("CmdMoved: refused a non-finite position"));
        s.h.Step(5);
        Assert.Equal(MovementFixture.Home, s.player.position);

        // A sound report right after is taken.
        s.sync.CmdMoved(new Vector2(12, 10));
        Assert.True(s.serverAgent.pathPending);
    }
}
