/*
 * Exercises the client-to-server path of the player commands. Each test builds its own
 * PlayerWorld, prepares the server's character directly, sends the request through the client's
 * replica and steps the harness until the command has been handled. The assertions then read the
 * server's objects, because the server decides whether a request is accepted.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Players;

/// <summary>The attribute and pet commands, sent by the owning client through the network.</summary>
public class CommandTests
{
    /// <summary>
    /// The order must match the numeric values of PlayerAttribute, since the test below raises
    /// expected[(int)attribute] and compares it with this array.
    /// </summary>
    static int[] Attributes(Player p) => [p.strength, p.intelligence, p.stamina, p.accuracy];

    /// <summary>
    /// A character has two points per level, less those already spent. Level 3 gives 6, and 2 + 1 +
    /// 1 + 1 = 5 spent leaves one; level 1 with 3 + 3 spent gives 2 − 6 = −4, which must be refused
    /// like zero.
    /// </summary>
    [Theory]
    [InlineData(PlayerAttribute.Strength, 1, new[] { 0, 0, 0, 0 }, true, true)]
    [InlineData(PlayerAttribute.Intelligence, 1, new[] { 0, 0, 0, 0 }, true, true)]
    [InlineData(PlayerAttribute.Stamina, 1, new[] { 1, 0, 0, 0 }, true, true)]
    [InlineData(PlayerAttribute.Accuracy, 3, new[] { 2, 1, 1, 1 }, true, true)]      // 6 − 5 = 1 left
    [InlineData(PlayerAttribute.Strength, 1, new[] { 2, 0, 0, 0 }, true, false)]     // both points spent
    [InlineData(PlayerAttribute.Accuracy, 3, new[] { 0, 6, 0, 0 }, true, false)]
    [InlineData(PlayerAttribute.Strength, 1, new[] { 0, 0, 0, 0 }, false, false)]    // dead
    [InlineData(PlayerAttribute.Stamina, 1, new[] { 3, 3, 0, 0 }, true, false)]      // level lowered: −4 spendable
    [InlineData(PlayerAttribute.Intelligence, 0, new[] { 0, 0, 0, 0 }, true, false)] // level 0: nothing to spend
    public void Spending_a_point_needs_a_living_character_with_points_left(
        PlayerAttribute attribute, int level, int[] spent, bool alive, bool accepted)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            p.level = level;
            (p.strength, p.intelligence, p.stamina, p.accuracy) = (spent[0], spent[1], spent[2], spent[3]);
        });
        if (!alive) player.health = 0;
        // Comparing a copy of the whole array also catches a point that lands in the wrong
        // attribute, and leaves the row's own data unchanged.
        int[] expected = (int[])spent.Clone();
        if (accepted) expected[(int)attribute]++;

        w.Replica(player).RequestIncrease(attribute);
        w.Step(3);

        Assert.Equal(expected, Attributes(player));
    }

    [Fact]
    public void A_new_character_spends_exactly_its_two_points()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Assert.Equal(2, player.AttributesSpendable());

        // No step runs between the three requests, so the replica cannot have learned of the first
        // two when it sends the third. Only a check at the moment each command is handled stops
        // the total at two.
        for (int i = 0; i < 3; i++) w.Replica(player).RequestIncrease(PlayerAttribute.Strength);
        w.Step(3);

        Assert.Equal(2, player.strength);
        Assert.Equal(0, player.AttributesSpendable());
    }

    [Theory]
    [InlineData(EntityState.Idle, EntityState.Idle, true)]
    [InlineData(EntityState.Moving, EntityState.Idle, true)]
    [InlineData(EntityState.Casting, EntityState.Idle, false)]
    [InlineData(EntityState.Idle, EntityState.Casting, false)]
    [InlineData(EntityState.Dead, EntityState.Idle, false)]
    public void The_pet_is_put_away_only_while_both_are_idle_or_moving(string playerState, string petState, bool unsummoned)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        TestPet pet = w.Spawn<TestPet>("Pet", new Vector2(-1, 0));
        pet.owner = player;
        player.activePet = pet;
        // The states are written straight into the backing value, which lets a row combine states
        // without playing through them. CanUnsummonPet is asked before any step can change them.
        pet._state.value = petState;
        player._state.value = playerState;
        Assert.Equal(unsummoned, player.CanUnsummonPet());

        // The state machine would leave these states at once; the command is handled before the next step.
        w.Replica(player).RequestPetUnsummon();
        // The client steps first to send the command, then the server steps once to handle it.
        w.harness.StepOnly(w.harness.clients[0].world);
        w.harness.StepOnly(w.serverWorld);

        Assert.Equal(unsummoned, !GameObject.IsAlive(pet.gameObject));
    }

    [Fact]
    public void Unsummoning_without_a_pet_does_nothing()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");

        // With no active pet the request must neither throw nor move the character out of its idle
        // state.
        w.Replica(player).RequestPetUnsummon();
        w.Step(3);

        Assert.Null(player.activePet);
        Assert.Equal(EntityState.Idle, player.state);
    }

    [Fact]
    public void Commands_are_taken_only_from_the_owning_client()
    {
        using PlayerWorld w = new(clients: 2);
        Player ann = w.Character("Ann", clientIndex: 0);
        w.Character("Bob", new Vector2(2, 0), clientIndex: 1);
        // Bob's client holds a replica of Ann only after the server has sent it, so the lookup
        // below would give null without this wait.
        w.harness.WaitUntil(() => w.harness.FindReplica(w.harness.clients[1], ann) != null, "Ann to appear for Bob");
        Player annSeenByBob = w.harness.FindReplica(w.harness.clients[1], ann)!;
        using Outbreak.Engine.Logging.LogCapture log = Outbreak.Engine.Logging.LogCapture.Start();

        // Both requests go out from Bob's copy of Ann. The increase would show in her strength and
        // the cancel in cmdEvents, so each has its own assertion on the server's object.
        annSeenByBob.RequestIncrease(PlayerAttribute.Strength);
        annSeenByBob.RequestCancelAction();
        w.Step(3);

        Assert.Equal(0, ann.strength);
        Assert.Empty(ann.cmdEvents);
        Assert.True(log.Contains("Command CmdIncreaseStrength called on an object this client does not own."));
    }
}
