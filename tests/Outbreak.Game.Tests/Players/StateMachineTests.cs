/*
 * Drives the server player's state machine step by step and checks how it handles cancel and
 * respawn requests, stun, death and an unknown state. Requests are made on the owner's replica,
 * travel to the server and wait in the player's cmdEvents until a step consumes or drops them, so
 * the world is stepped between a request and its assertions. Targets, health, stun time and state
 * are written straight to the server's player, which sets up a situation without playing through
 * it.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities.Monsters;

namespace Outbreak.Game.Tests.Players;

public class StateMachineTests
{
    /// <summary>
    /// Writes the stored value directly, so a test can begin in Stunned or in a state that no
    /// transition leads to.
    /// </summary>
    static void SetState(Player player, string state) => player._state.value = state;

    [Fact]
    public void A_cancel_request_clears_the_target_in_idle()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Monster monster = w.Monster(new Vector2(3, 0));
        player.target = monster;

        w.Replica(player).RequestCancelAction();
        w.Step(2);

        Assert.Null(player.target);
        Assert.Equal(EntityState.Idle, player.state);
        Assert.Empty(player.cmdEvents);
    }

    [Fact]
    public void A_respawn_request_while_alive_is_dropped_at_the_next_step_and_never_respawns_later()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Player replica = w.Replica(player);

        replica.RequestRespawn();
        replica.RequestRespawn();
        w.Step(2);
        // Had a request stayed queued, it would be answered once the player dies below, and Ann
        // would come back without asking again.
        Assert.Empty(player.cmdEvents);

        player.health = 0;
        w.Step(10);

        Assert.Equal(EntityState.Dead, player.state);
        Assert.Equal(0, player.health);
    }

    [Fact]
    public void Repeated_requests_before_a_step_count_as_one()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        SetState(player, EntityState.Stunned);
        // The stun lasts far beyond the two steps, so nothing consumes the queue and a single
        // entry can only mean that the three requests were merged.
        player.stunTimeEnd = w.now + 100;

        Player replica = w.Replica(player);
        for (int i = 0; i < 3; i++) replica.RequestCancelAction();
        w.Step(2);

        Assert.Equal(["CancelAction"], player.cmdEvents);
    }

    [Fact]
    public void A_stunned_player_consumes_no_request_and_a_cancel_sent_meanwhile_clears_the_target_once_idle()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Monster monster = w.Monster(new Vector2(3, 0));
        player.target = monster;
        // Half a second keeps the stun in force over the four steps that follow and still lets it
        // run out during the wait.
        player.stunTimeEnd = w.now + 0.5;

        w.Step();
        Assert.Equal(EntityState.Stunned, player.state);
        w.Replica(player).RequestCancelAction();
        w.Step(3);
        Assert.Equal(EntityState.Stunned, player.state);
        Assert.Contains(PlayerRequest.CancelAction, player.cmdEvents);
        Assert.Same(monster, player.target);

        w.harness.WaitUntil(() => player.state == EntityState.Idle, "the stun to end");
        // The wait returns as soon as the state is Idle. The cancel kept through the stun is for
        // the idle state to handle, so it gets one more step.
        w.Step();

        Assert.Null(player.target);
        Assert.Empty(player.cmdEvents);
    }

    [Fact]
    public void Death_in_idle_applies_the_penalty_and_a_respawn_request_brings_the_player_back_at_the_nearest_start_with_half_health()
    {
        using PlayerWorld w = new();
        // Far is listed first, so simply taking the first entry would fail: from (-5, 0), Near is
        // about 5.4 units away and Far about 74.
        w.serverWorld.AddService(new PlayerStartPositions([
            new("Far", 1, new Vector2(50, 50), ""),
            new("Near", 2, new Vector2(-10, 2), "Fighter"),
        ]));
        Player player = w.Character("Ann", new Vector2(-5, 0), p => p._healthMax = new() { baseValue = 25 });
        player.gold = 1000;

        player.health = 0;
        w.Step();
        Assert.Equal(EntityState.Dead, player.state);
        // The penalty is 5 % of the gold: 1000 - 50 = 950.
        Assert.Equal(950, player.gold);

        w.Replica(player).RequestRespawn();
        w.Step(2);

        Assert.Equal(EntityState.Idle, player.state);
        // Half of the maximum of 25 is 12.5, which becomes 12 as a whole number.
        Assert.Equal(12, player.health);
        Assert.Equal(new Vector2(-10, 2), player.position);
    }

    [Fact]
    public void A_dead_player_that_moves_only_logs_a_warning_and_stays_dead()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        player.health = 0;
        w.Step();
        Assert.Equal(EntityState.Dead, player.state);

        using LogCapture log = LogCapture.Start();
        // Gives the dead player's agent somewhere to go, so that the next step finds it moving.
        player.agent!.destination = new Vector2(5, 0);
        w.Step();

        Assert.Equal(EntityState.Dead, player.state);
        Assert.True(log.Contains("Player Ann moved while dead. This should not happen."));
    }

    [Fact]
    public void An_unknown_state_logs_and_falls_back_to_idle()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        using LogCapture log = LogCapture.Start();

        SetState(player, "DANCING");
        // The capture is already running here, because the message is logged in the same step that
        // returns the player to Idle.
        w.Step();

        Assert.Equal(EntityState.Idle, player.state);
        Assert.True(log.Contains("invalid state:DANCING"));
    }
}
