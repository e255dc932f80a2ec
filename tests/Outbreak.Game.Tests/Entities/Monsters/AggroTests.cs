/*
 * Offers potential targets to monsters and survivors and checks whom they end up targeting. In the
 * first three tests the offers come from bodies overlapping an aggro area while the world runs for
 * 0.2 seconds; the distance and refusal tests call OnAggro directly, which fixes the order of the
 * offers. A fresh MonsterWorld per test keeps targets from leaking between cases.
 */
using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class AggroTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_monster_takes_aggro_on_an_entity_in_its_area_only_when_the_entity_has_the_survivor_flag(bool survivorFlag, bool targeted)
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(5, 0));
        TestPrey prey = w.Prey(new Vector2(7, 0), survivorFlag);

        w.Run(0.2);

        Assert.Equal(targeted ? prey : null, monster.target);
    }

    [Fact]
    public void Survivors_and_monsters_take_aggro_on_each_other_and_a_survivor_needs_no_flag_on_the_monster()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(5, 0));
        Survivor survivor = w.Spawn<Survivor>("Survivor", new Vector2(8, 0), s => s.Survivor = true);

        w.Run(0.2);

        Assert.False(monster.Survivor);
        Assert.Same(survivor, monster.target);
        Assert.Same(monster, survivor.target);
    }

    [Fact]
    public void A_survivor_without_the_flag_draws_no_monster_aggro_and_survivors_never_target_each_other()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(5, 0));
        Survivor first = w.Spawn<Survivor>("Survivor", new Vector2(7, 0));
        Survivor second = w.Spawn<Survivor>("Survivor", new Vector2(7, 2), s => s.Survivor = true);

        w.Run(0.2);

        // The unflagged survivor stands nearer (2 units against about 2.83), so picking the second
        // one shows that the flag decides before distance does.
        Assert.Same(second, monster.target);
        Assert.Same(monster, first.target);
        Assert.Same(monster, second.target);
        Assert.False(first.CanAttack(second));
    }

    [Theory]
    [InlineData(15f, 11.9f, true)]
    [InlineData(15f, 12.1f, false)]
    [InlineData(15f, 18f, false)]
    public void A_new_entity_takes_over_only_when_closer_than_80_percent_of_the_current_targets_distance(float current, float other, bool switches)
    {
        using MonsterWorld w = new();
        // The threshold for a current target at 15 is 0.8 x 15 = 12, so 11.9 switches while 12.1
        // does not. The world is not run, so no area contact can add offers of its own.
        Monster monster = w.Monster(new Vector2(20, 20));
        TestPrey first = w.Prey(new Vector2(20 + current, 20));
        TestPrey second = w.Prey(new Vector2(20, 20 + other));

        monster.OnAggro(first);
        monster.OnAggro(second);

        Assert.Same(switches ? second : first, monster.target);
        // Offering the present target again must leave it in place.
        monster.OnAggro(monster.target!);
        Assert.Same(switches ? second : first, monster.target);
    }

    [Fact]
    public void Aggro_is_refused_from_entities_the_monster_cannot_attack()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(new Vector2(20, 20));
        Monster other = w.Monster(new Vector2(22, 20), m => m.Survivor = true);
        TestPrey safe = w.Spawn<TestPrey>("Prey", new Vector2(21, 20), p =>
        {
            p.Survivor = true;
            p.inSafeZone = true;
        });

        monster.OnAggro(other); // monsters do not fight monsters, whatever their flags
        monster.OnAggro(safe);  // nobody in a safe zone can be attacked
        w.Run(0.2);             // nor do their bodies in the aggro area count

        Assert.Null(monster.target);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_much_closer_entity_the_monster_cannot_take_aggro_on_leaves_the_current_target(bool survivorFlag, bool inSafeZone)
    {
        using MonsterWorld w = new();
        // The closer prey is 8 away, well under 0.8 x 15 = 12, so distance alone would make it
        // win. What holds it back is the missing flag in one case and the safe zone in the other.
        Monster monster = w.Monster(new Vector2(20, 20));
        TestPrey current = w.Prey(new Vector2(35, 20));
        TestPrey closer = w.Spawn<TestPrey>("Prey", new Vector2(20, 28), p =>
        {
            p.Survivor = survivorFlag;
            p.inSafeZone = inSafeZone;
        });

        monster.OnAggro(current);
        monster.OnAggro(closer);

        Assert.Same(current, monster.target);
    }
}
