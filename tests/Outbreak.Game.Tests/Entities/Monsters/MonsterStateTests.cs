/*
 * Drives a monster through its states on the server: idle, moving, casting, stunned and dead. The
 * tests set up a cause, such as a prey in range, a stun time or a target that dies, then step the
 * world once or run it until the state changes, and check the state together with the target,
 * current skill and agent destination that belong to it. MonsterWorld supplies the clock and
 * scripted random draws, and TestStrike logs its finished strikes.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class MonsterStateTests
{
    /// <summary>
    /// Both the spawn point and the place monsters return to; distances in the tests are measured
    /// from it.
    /// </summary>
    static readonly Vector2 Home = new(10, 10);

    [Fact]
    public void An_idle_monster_walks_to_a_random_point_within_its_move_distance_when_the_draw_allows()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m => m.moveDistance = 3);
        Assert.Equal(EntityState.Idle, monster.state);

        // The chance is moveProbability x frame time (0.1 x 1/30): 0.003 passes, the fallback 0.999 does not.
        // Then an angle of half a turn and a radius of sqrt(0.25) x 3 = 1.5: the point (8.5, 10).
        w.random.Doubles(0.003, 0.5, 0.25);
        w.harness.Step();

        Assert.Equal(EntityState.Moving, monster.state);
        // A random walk ends on the point itself, unlike a chase, which stops short of the target.
        Assert.Equal(0, monster.agent!.stoppingDistance);
        Assert.Equal(8.5f, monster.agent.destination.X, 3);
        Assert.Equal(10f, monster.agent.destination.Y, 3);

        w.RunUntil(() => monster.state == EntityState.Idle, "the walk to end");
        Assert.True(Vector2.Distance(monster.position, new Vector2(8.5f, 10)) < 0.01f);
    }

    [Fact]
    public void A_monster_chases_a_target_out_of_reach_and_walks_home_once_the_target_leaves_the_leash()
    {
        using MonsterWorld w = new();
        TestStrike strike = MonsterWorld.Strike(castRange: 1.5f);
        Monster monster = w.Monster(Home, m =>
        {
            m.skillTemplates = [strike];
            m.followDistance = 6;
        });
        TestPrey prey = w.Prey(Home + new Vector2(3.5f, 0));

        // Aggro, the skill is chosen, the target is out of reach: walk to 0.8 of the cast range from it.
        w.RunUntil(() => monster.state == EntityState.Moving, "the chase");
        Assert.Same(prey, monster.target);
        // The index of the only skill in the templates; -1 stands for no skill.
        Assert.Equal(0, monster.currentSkill);
        Assert.Equal(1.5f * 0.8f, monster.agent!.stoppingDistance, 5);
        Assert.Equal(Home + new Vector2(3, 0), monster.agent.destination); // the prey's near edge

        // In reach it casts.
        w.RunUntil(() => strike.log.Count > 0, "the first strike");

        // The prey leaves: 7.6 from home is beyond the leash of 6; the monster drops it and goes home.
        prey.position = Home + new Vector2(8, 0);
        // Dropping the target also clears the chosen skill and the stopping distance of the chase.
        // Without the latter the monster would halt short of home.
        w.RunUntil(() => monster.target == null, "the target to be dropped");
        Assert.Equal(EntityState.Moving, monster.state);
        Assert.Equal(0, monster.agent.stoppingDistance);
        Assert.Equal(Home, monster.agent.destination);
        Assert.Equal(-1, monster.currentSkill);

        w.RunUntil(() => monster.state == EntityState.Idle, "the walk home");
        Assert.True(Vector2.Distance(monster.position, Home) < 0.01f);
    }

    [Fact]
    public void When_the_target_enters_a_safe_zone_the_monster_vanishes_without_loot_and_returns_home_with_full_health()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m =>
        {
            m.skillTemplates = [MonsterWorld.Strike(castRange: 1.5f)];
            m.respawnTime = 2;
            // With recovery off, the 70 health set below stays exact until the respawn, so the
            // refill can only come from the respawn itself.
            m.healthRecovery = false;
            m.dropChances = [new ItemDropChance { item = MonsterWorld.Item("Bone"), probability = 1 }];
        });
        TestPrey prey = w.Prey(Home + new Vector2(3, 0));
        w.RunUntil(() => monster.target == prey, "aggro");
        monster.health = 70;

        prey.inSafeZone = true;
        // The monster enters the dead state without its health reaching 0. That is why health is
        // still 70 below, and why the drop with probability 1 and the gold are absent.
        w.RunUntil(() => monster.state == EntityState.Dead, "the reset");
        double reset = w.now;

        Assert.Equal(EntityState.Dead, monster.state);
        Assert.Null(monster.target);
        Assert.Equal(70, monster.health);
        Assert.Equal(0, monster.gold);
        Assert.Empty(monster.inventory);
        // The respawn time starts at the reset itself, with no corpse time added as there is after
        // a real death.
        Assert.Equal(reset + 2, monster.respawnTimeEnd, 6);
        Assert.NotEqual(Home, monster.position); // it had stepped towards the prey

        // There is no loot to leave lying around, so the monster hides on the very next step.
        w.harness.Step();
        Assert.True(monster.IsHidden());

        w.RunUntil(() => monster.state == EntityState.Idle, "the respawn");
        Assert.InRange(w.now, reset + 2, reset + 2 + 0.05);
        Assert.False(monster.IsHidden());
        Assert.Equal(monster.healthMax, monster.health);
        Assert.Equal(Home, monster.position);
    }

    [Fact]
    public void A_stun_during_a_cast_cancels_it_without_cost_and_the_monster_casts_again_after_the_stun()
    {
        using MonsterWorld w = new();
        TestStrike strike = MonsterWorld.Strike(castTime: 1, cooldown: 3, manaCosts: 5);
        Monster monster = w.Monster(Home, m =>
        {
            m.skillTemplates = [strike];
            // Mana must not grow back during the test, or the exact comparisons below would fail.
            m.manaRecovery = false;
        });
        w.Prey(Home + new Vector2(1.5f, 0));
        w.RunUntil(() => monster.state == EntityState.Casting, "the cast");
        int mana = monster.mana;

        // Half a second is shorter than the one second cast, and the stun is set just after the
        // cast begins, so the strike cannot have finished.
        monster.stunTimeEnd = w.now + 0.5;
        w.harness.Step();

        Assert.Equal(EntityState.Stunned, monster.state);
        Assert.Equal(-1, monster.currentSkill);
        Assert.False(monster.skills[0].IsCasting(w.now));
        // A cancelled cast starts no cooldown. Otherwise the monster would have to wait out three
        // seconds before trying again.
        Assert.False(monster.skills[0].IsOnCooldown(w.now));
        Assert.Equal(mana, monster.mana);
        Assert.Empty(strike.log);

        w.RunUntil(() => monster.state != EntityState.Stunned, "the stun to end");
        // The end time itself still counts as stunned; the state changes on a frame strictly after
        // it.
        Assert.True(w.now > monster.stunTimeEnd);
        w.RunUntil(() => strike.log.Count == 1, "the next cast to finish");
        // Exactly one finished strike has been paid for, so the cancelled one left no cost behind.
        Assert.Equal(mana - 5, monster.mana);
        Assert.True(monster.skills[0].IsOnCooldown(w.now));
    }

    [Theory]
    [InlineData(true, EntityState.Idle)]
    [InlineData(false, EntityState.Casting)]
    public void A_cast_is_cancelled_when_the_target_dies_only_if_the_skill_says_so(bool cancelCastIfTargetDied, string next)
    {
        using MonsterWorld w = new();
        TestStrike strike = MonsterWorld.Strike(castTime: 2, cancelCastIfTargetDied: cancelCastIfTargetDied);
        Monster monster = w.Monster(Home, m => m.skillTemplates = [strike]);
        TestPrey prey = w.Prey(Home + new Vector2(1.5f, 0));
        w.RunUntil(() => monster.state == EntityState.Casting, "the cast");

        prey.health = 0;
        // A single step is enough to notice the death and far too short to finish the two second
        // cast, so a state of Casting here means the cast was kept.
        w.harness.Step();

        Assert.Equal(next, monster.state);
        // Cancelling also releases the dead target; with the other setting the target is not
        // checked.
        if (cancelCastIfTargetDied) Assert.Null(monster.target);
    }

    [Fact]
    public void A_monster_without_skills_logs_it_while_it_has_a_living_target_and_never_attacks()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home);
        TestPrey prey = w.Prey(Home + new Vector2(1.5f, 0));
        using LogCapture log = LogCapture.Start();

        w.Run(0.2);

        // Aggro works without skills: the prey is targeted, but with nothing to cast the monster
        // neither chases nor leaves Idle.
        Assert.Same(prey, monster.target);
        Assert.Equal(EntityState.Idle, monster.state);
        Assert.Equal(-1, monster.currentSkill);
        Assert.Contains(log.entries, e => e.severity == LogSeverity.Error && e.message == "Monster has no skills to attack with.");
    }

    [Fact]
    public void An_unknown_state_is_logged_and_recovers_to_idle()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home);
        using LogCapture log = LogCapture.Start();

        // Writes the state value directly, using a name that the state handling does not know. One
        // step must both log it and restore Idle, so the monster cannot get stuck.
        monster._state.value = "FLYING";
        w.harness.Step();

        Assert.Equal(EntityState.Idle, monster.state);
        Assert.Contains("invalid state:FLYING", log.messages);
    }
}
