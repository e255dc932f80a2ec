/*
 * Runs players through a simulated world and checks which activity state they end up in. A test
 * places a request on the player, such as a skill index, a trade partner's name or the crafting
 * flag, then steps the world so that the state machine picks it up, and reads the state and what
 * is left of the request. Whether a refused request is dropped or stays pending depends on the
 * state, and several tests exist to pin down that difference. Each test owns its world and
 * disposes it at the end.
 */
using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

/// <summary>The skill, trading and crafting paths through the state machine.</summary>
public class CastingAndActivityTests
{
    /// <summary>
    /// Builds a skill whose target check can be made to fail through targetValid and whose applied
    /// counter shows how often it took effect.
    /// </summary>
    static CountingSkill Skill(float castTime = 0.5f, bool cancelCastIfTargetDied = false, bool targetValid = true) =>
        TestDefinitions.Skill(new CountingSkill
        {
            learnDefault = true,
            castTime = new() { baseValue = castTime },
            cancelCastIfTargetDied = cancelCastIfTargetDied,
            targetValid = targetValid,
        });

    /// <summary>
    /// The skill is added to the character's list, and the tests request it as index 0. A
    /// currentSkill of -1 means that no skill is requested or running.
    /// </summary>
    static Player Caster(PlayerWorld w, CountingSkill skill) =>
        w.Character("Ann", configure: p => p.skills.Add(new Skill(skill, 0)));

    [Fact]
    public void A_cast_in_progress_survives_walking_and_takes_effect()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(castTime: 0.5f);
        Player player = Caster(w, skill);
        player.currentSkill = 0;
        w.Step();
        Assert.Equal(EntityState.Casting, player.state);

        w.Replica(player).rubberbanding!.enabled = false;   // no position reports: the server's walk is not redirected
        // Gives the agent somewhere to go during the cast, so the player is walking and casting at
        // once. The state must remain Casting, not turn to Moving.
        player.agent!.destination = new Vector2(10, 0);
        w.Step(3);
        Assert.True(player.IsMoving());
        Assert.Equal(EntityState.Casting, player.state);

        // Waits for the effect instead of counting steps, so the test does not depend on how many
        // steps half a second takes.
        w.harness.WaitUntil(() => skill.applied == 1, "the cast to finish");
        Assert.Equal(-1, player.currentSkill);
        Assert.NotEqual(EntityState.Casting, player.state);
    }

    [Theory]
    [InlineData(false, 1, "the cast completes although the target died")]
    [InlineData(true, 0, "the cast is cancelled when the target dies")]
    public void A_dying_target_cancels_the_cast_only_for_skills_that_say_so(bool cancelCastIfTargetDied, int applied, string why)
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(castTime: 0.5f, cancelCastIfTargetDied: cancelCastIfTargetDied);
        Player player = Caster(w, skill);
        Monster monster = w.Monster(new Vector2(2, 0));
        player.target = monster;
        player.currentSkill = 0;
        w.Step();
        Assert.Equal(EntityState.Casting, player.state);

        monster.health = 0;
        // Thirty steps must be enough for the half-second cast to run out. Otherwise the case
        // where the cast survives the target's death would still show 0 applied.
        w.Step(30);

        // Compares through Assert.True so that a failure prints the sentence describing the case.
        Assert.True(applied == skill.applied, why);
        Assert.Equal(EntityState.Idle, player.state);
        Assert.Equal(-1, player.currentSkill);
    }

    [Fact]
    public void A_skill_request_while_mounted_stays_pending_until_the_player_dismounts()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(castTime: 0.1f);
        Player player = Caster(w, skill);
        TestMount mount = w.Spawn<TestMount>("Mount", new Vector2(0, 0));
        player.activeMount = mount;

        player.currentSkill = 0;
        // Ten steps would be plenty to start this short cast. The player stays Idle and the index
        // stays 0, so the request is held back, not refused.
        w.Step(10);
        Assert.Equal(EntityState.Idle, player.state);
        Assert.Equal(0, player.currentSkill);
        Assert.Equal(0, skill.applied);

        player.activeMount = null;
        // No new request is made. Dismounting alone lets the pending one start on the next step.
        w.Step();
        Assert.Equal(EntityState.Casting, player.state);
    }

    [Fact]
    public void A_skill_request_that_fails_its_checks_in_idle_is_dropped_with_the_next_target()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(targetValid: false);
        Player player = Caster(w, skill);
        Monster monster = w.Monster(new Vector2(2, 0));
        player.target = monster;

        player.currentSkill = 0;
        // In Idle a failed check clears the request at once, whereas a moving player keeps it, as
        // a later test shows.
        w.Step();

        Assert.Equal(EntityState.Idle, player.state);
        Assert.Equal(-1, player.currentSkill);
        Assert.Null(player.nextTarget);
        // Only the next target is forgotten; the player's current selection is left alone.
        Assert.Same(monster, player.target);
    }

    /// <summary>
    /// Brings two players into a trade and returns them already trading. The world must have been
    /// made with two clients, as each player takes its own client index.
    /// </summary>
    static (Player a, Player b) Traders(PlayerWorld w)
    {
        Player a = w.Character("Ann", new Vector2(0, 0), clientIndex: 0);
        Player b = w.Character("Bob", new Vector2(1.5f, 0), clientIndex: 1);
        foreach (Player p in new[] { a, b })
        {
            // Gold, an item and the locked status are set to values unlike the cleaned-up ones, so
            // the later check cannot pass merely because nothing was ever filled in.
            p.tradeOfferGold = 5;
            p.tradeOfferItems[2] = 7;
            p.tradeStatus = TradeStatus.Locked;
        }
        // A trade starts only from a mutual request, each player holding the other's name, so both
        // are set before the step.
        a.tradeRequestFrom = "Bob";
        b.tradeRequestFrom = "Ann";
        w.Step();
        return (a, b);
    }

    /// <summary>
    /// The state after a trade ends: no partner, no gold, status Free, and -1 in all six offer
    /// slots, which marks a slot as empty.
    /// </summary>
    static void AssertTradeCleanedUp(Player p)
    {
        Assert.Equal("", p.tradeRequestFrom);
        Assert.Equal(0, p.tradeOfferGold);
        Assert.Equal(TradeStatus.Free, p.tradeStatus);
        Assert.Equal([-1, -1, -1, -1, -1, -1], p.tradeOfferItems);
    }

    [Fact]
    public void Two_players_naming_each_other_trade_and_dying_while_trading_cleans_up_both_sides()
    {
        using PlayerWorld w = new(clients: 2);
        (Player a, Player b) = Traders(w);
        Assert.Equal(EntityState.Trading, a.state);
        Assert.Equal(EntityState.Trading, b.state);
        Assert.Same(b, a.target);
        Assert.Same(a, b.target);

        b.health = 0;
        // Two steps leave time for both sides to react, Bob by dying and Ann by returning to Idle
        // because her partner is gone.
        w.Step(2);

        Assert.Equal(EntityState.Dead, b.state);
        AssertTradeCleanedUp(b);
        Assert.Equal(EntityState.Idle, a.state);
        AssertTradeCleanedUp(a);
    }

    [Fact]
    public void A_trading_player_cannot_walk_away_but_can_cancel()
    {
        using PlayerWorld w = new(clients: 2);
        (Player a, _) = Traders(w);

        a.agent!.destination = new Vector2(-10, 0);
        w.Step();
        Assert.Equal(EntityState.Trading, a.state);
        // The destination is thrown away, not saved for later, so the player does not walk off
        // when the trade ends.
        Assert.False(a.agent.hasPath);

        // The cancel request enters through the player's replica, and two steps let it arrive and
        // be handled.
        w.Replica(a).RequestCancelAction();
        w.Step(2);
        Assert.Equal(EntityState.Idle, a.state);
        AssertTradeCleanedUp(a);
    }

    [Fact]
    public void A_crafting_player_cannot_cancel_and_goes_idle_when_the_craft_is_done()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        // The craft ends 1 after the world's current time, far enough away that it is still
        // running when the cancel request is handled.
        player.craftingTimeEnd = w.now + 1;
        player.craftingRequested = true;
        w.Step();
        Assert.Equal(EntityState.Crafting, player.state);
        Assert.False(player.craftingRequested);

        w.Replica(player).RequestCancelAction();
        w.Step(3);
        Assert.Equal(EntityState.Crafting, player.state);
        // The cancel request is used up without effect. If it stayed queued, it could cancel
        // whatever the player does after the craft.
        Assert.Empty(player.cmdEvents);

        w.harness.WaitUntil(() => player.state == EntityState.Idle, "the craft to finish");
        Assert.Empty(player.cmdEvents);
    }

    [Fact]
    public void Dying_while_crafting_leaves_the_craft_undone()
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        // The distant end time guarantees that the craft is still running when health reaches
        // zero, so the change of state can only come from dying.
        player.craftingTimeEnd = w.now + 100;
        player.craftingRequested = true;
        w.Step();

        player.health = 0;
        w.Step();

        Assert.Equal(EntityState.Dead, player.state);
    }

    [Fact]
    public void A_craft_request_during_a_cast_is_dropped()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(castTime: 5);
        Player player = Caster(w, skill);
        player.currentSkill = 0;
        w.Step();

        player.craftingRequested = true;
        w.Step();

        Assert.Equal(EntityState.Casting, player.state);
        // The flag is cleared although no craft begins, so crafting does not start by surprise
        // once the cast is over.
        Assert.False(player.craftingRequested);
    }

    [Fact]
    public void A_skill_request_that_fails_its_checks_while_moving_stays_and_is_tried_again()
    {
        using PlayerWorld w = new();
        CountingSkill skill = Skill(castTime: 0.1f, targetValid: false);
        Player player = Caster(w, skill);
        w.Replica(player).rubberbanding!.enabled = false;   // no position reports: the server's walk is not redirected
        // The destination is far enough away that the player is still walking throughout the test.
        player.agent!.destination = new Vector2(40, 0);
        w.Step();
        Assert.Equal(EntityState.Moving, player.state);

        player.currentSkill = 0;
        w.Step(3);
        Assert.Equal(EntityState.Moving, player.state);
        Assert.Equal(0, player.currentSkill);

        // The player's skill refers to this same definition object, so changing it here makes the
        // next retry of the pending request succeed. Nothing is requested again.
        skill.targetValid = true;
        w.Step();
        Assert.Equal(EntityState.Casting, player.state);
        Assert.True(player.IsMoving());
    }

    [Fact]
    public void A_trade_starting_during_a_cast_cancels_it_and_forgets_the_next_target()
    {
        using PlayerWorld w = new(clients: 2);
        // A long cast ensures that it is the trade, not the end of the cast, that takes Ann out of
        // Casting.
        CountingSkill skill = Skill(castTime: 5);
        Player ann = w.Character("Ann", configure: p => p.skills.Add(new Skill(skill, 0)), clientIndex: 0);
        Player bob = w.Character("Bob", new Vector2(1.5f, 0), clientIndex: 1);
        Monster monster = w.Monster(new Vector2(-2, 0));
        ann.target = monster;
        ann.currentSkill = 0;
        w.Step();
        Assert.Equal(EntityState.Casting, ann.state);
        // Confirms that the cast has stored a next target; otherwise the null check after the
        // trade starts would prove nothing.
        Assert.Same(monster, ann.nextTarget);

        ann.tradeRequestFrom = "Bob";
        bob.tradeRequestFrom = "Ann";
        w.Step();

        Assert.Equal(EntityState.Trading, ann.state);
        // The trade replaces Ann's target with her partner. With the next target cleared as well,
        // the monster cannot return as her target later.
        Assert.Same(bob, ann.target);
        Assert.Null(ann.nextTarget);
        Assert.Equal(-1, ann.currentSkill);
        Assert.Equal(0, skill.applied);
    }
}
