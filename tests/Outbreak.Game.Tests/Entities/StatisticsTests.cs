/*
 * Pins down how an entity's statistics come about: the defaults, the sum of base, passive skills
 * and buffs, the rounding of recovery rates and revival, and the limits on health, mana and gold.
 * Most tests spawn a probe entity, put definitions into its skills and buffs, and read the
 * properties back. Underscored members such as _health give the raw stored value, which lets a
 * test tell clamping on write from clamping on read.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Entities;

public class StatisticsTests
{
    /// <summary>
    /// The value at a level is the base plus perLevel for each level above the first: Int(100, 10)
    /// at level 3 gives 100 + 2 × 10 = 120.
    /// </summary>
    static LinearInt Int(int value, int perLevel = 0) => new() { baseValue = value, bonusPerLevel = perLevel };
    static LinearFloat Float(float value, float perLevel = 0) => new() { baseValue = value, bonusPerLevel = perLevel };

    [Fact]
    public void New_entity_has_the_documented_defaults()
    {
        // A bare world and component without any configuration, so the values are those the entity
        // starts with. Health and mana begin at 1, not at their maximum of 100.
        World world = new("defaults");
        ProbeEntity e = world.Create("e").AddComponent<ProbeEntity>();

        Assert.Equal(100, e.healthMax);
        Assert.Equal(1, e.health);
        Assert.Equal(100, e.manaMax);
        Assert.Equal(1, e.mana);
        Assert.Equal(3f, e.speed);
        Assert.Equal(EntityState.Idle, e.state);
        Assert.Equal(-1, e.currentSkill);
        Assert.Equal(1, e.level);
        Assert.Equal(new Vector2(0, -1), e.lookDirection);
        Assert.Equal((1, 1, 1, 1), (e.meleeDamage, e.rangeDamage, e.meleeDefense, e.rangeDefense));
        Assert.Equal((0f, 0f, 0f, 0f, 0f), (e.blockChance, e.criticalChance, e.criticalResistance, e.stunResistance, e.blockFault));
        Assert.Equal((1, 1), (e.healthRecoveryRate, e.manaRecoveryRate));
        Assert.True(e.healthRecovery && e.manaRecovery && !e.invincible);
    }

    [Fact]
    public void Statistics_add_learned_passive_skills_and_every_buff_each_at_its_own_level()
    {
        using EntityTestWorld w = new();
        PassiveSkill passive = TestDefinitions.Skill(new PassiveSkill
        {
            healthMaxBonus = Int(5, 5),
            bonusRangeDefense = Int(2, 1),
            speedBonus = Float(0.5f),
            criticalChanceBonus = Float(0.1f, 0.1f),
        });
        // The huge bonuses would be obvious in the sums if an entry at level 0 were counted.
        PassiveSkill unlearned = TestDefinitions.Skill(new PassiveSkill { healthMaxBonus = Int(1000), speedBonus = Float(100) });
        CountingSkill active = TestDefinitions.Skill(new CountingSkill());
        TargetBuffSkill buffSkill = TestDefinitions.Skill(new TargetBuffSkill
        {
            healthMaxBonus = Int(7, 1),
            bonusRangeDefense = Int(3),
            speedBonus = Float(0.25f),
            criticalChanceBonus = Float(0.05f),
            buffTime = Float(0),
        });
        ProbeEntity e = w.Spawn(configure: e =>
        {
            e._healthMax = Int(100, 10);
            e._rangeDefense = Int(4);
            e.level = 3;
        });
        // Three entries, of which just the first may contribute: the second is unlearned and the
        // third, though at level 5, isn't a passive skill.
        e.skills.Add(new Skill(passive, w.now) { level = 2 });
        e.skills.Add(new Skill(unlearned, w.now) { level = 0 });
        e.skills.Add(new Skill(active, w.now) { level = 5 });
        e.buffs.Add(new Buff(buffSkill, 3, w.now));

        // Buff time 0: expired, but it counts until the next cleanup.
        Assert.Equal(0, e.buffs[0].BuffTimeRemaining(w.now));
        // Base 100 + 2 × 10 at entity level 3, passive 5 + 5 at skill level 2, buff 7 + 2 × 1 at
        // buff level 3. Each source is scaled by its own level, not by the entity's.
        Assert.Equal(120 + 10 + 9, e.healthMax);
        Assert.Equal(4 + 3 + 3, e.rangeDefense);
        Assert.Equal(3 + 0.5f + 0.25f, e.speed);
        Assert.Equal(0.2f + 0.05f, e.criticalChance, 5);
        Assert.Equal(1, e.meleeDamage);
    }

    [Fact]
    public void A_skill_entry_without_definition_makes_every_statistic_fail_with_the_lookup_message()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn();
        // The hash matches no loaded definition. Level 1 matters: an entry at level 0 is passed
        // over before its definition is needed.
        e.skills.Add(new Skill { hash = 12345, level = 1 });

        KeyNotFoundException error = Assert.Throws<KeyNotFoundException>(() => e.healthMax);
        Assert.Equal("There is no ScriptableSkill with hash=12345. Make sure that all ScriptableSkills are in the Resources folder so they are loaded properly.", error.Message);
    }

    /// <summary>
    /// The second row shows why the parts are rounded apart: 20 × 0.125 = 2.5 becomes 2 twice,
    /// giving 1 + 2 + 2 = 5, while rounding the joint 20 × 0.25 = 5 would give 6. Fractions such as
    /// 0.125 and 0.375 are exact in binary, so the products are true halves.
    /// </summary>
    [Theory]
    [InlineData(200, 0f, 0.05f, 1 + 10)]     // 0.05 x 200 = 10 per tick
    [InlineData(20, 0.125f, 0.125f, 1 + 2 + 2)] // each 2.5 rounds to the even 2, separately
    [InlineData(20, 0.375f, 0f, 1 + 8)]      // 7.5 rounds to the even 8
    [InlineData(20, 0f, -0.375f, 1 - 8)]     // negative fractions are used as they are
    public void Recovery_rates_round_the_passive_and_the_buff_fraction_separately(int healthMax, float passiveFraction, float buffFraction, int rate)
    {
        using EntityTestWorld w = new();
        PassiveSkill passive = TestDefinitions.Skill(new PassiveSkill
        {
            healthPercentPerSecondBonus = Float(passiveFraction),
            manaPercentPerSecondBonus = Float(passiveFraction),
        });
        TargetBuffSkill buff = TestDefinitions.Skill(new TargetBuffSkill
        {
            healthPercentPerSecondBonus = Float(buffFraction),
            manaPercentPerSecondBonus = Float(buffFraction),
        });
        // Health and mana get the same maximum and the same fractions, so one expected rate serves
        // both.
        ProbeEntity e = w.Spawn(configure: e =>
        {
            e._healthMax = Int(healthMax);
            e._manaMax = Int(healthMax);
        });
        e.skills.Add(new Skill(passive, w.now) { level = 1 });
        e.buffs.Add(new Buff(buff, 1, w.now));

        Assert.Equal(rate, e.healthRecoveryRate);
        Assert.Equal(rate, e.manaRecoveryRate);
    }

    [Fact]
    public void Health_reads_at_most_the_current_maximum_while_the_raw_value_stays()
    {
        using EntityTestWorld w = new();
        TargetBuffSkill vigour = TestDefinitions.Skill(new TargetBuffSkill { healthMaxBonus = Int(50), buffTime = Float(1) });
        ProbeEntity e = w.Spawn();
        e.buffs.Add(new Buff(vigour, 1, w.now));
        // Must follow the buff: writes are clamped to the current maximum, which is 150 only while
        // the 50 bonus is in the list.
        e.health = 150;
        Assert.Equal(150, e.health);

        // Outlasts the 1 second buff, and the cleanup then takes it off the list. The maximum
        // falls back to 100, but nothing rewrites the stored 150; the limit is applied on reading.
        w.Step(1.5f);
        e.CleanupBuffs();

        Assert.Equal(100, e.healthMax);
        Assert.Equal(100, e.health);
        Assert.Equal(150, e._health.value);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(60, 60)]
    [InlineData(100, 100)]
    [InlineData(101, 100)]
    [InlineData(int.MaxValue, 100)]
    public void Health_and_mana_writes_clamp_to_zero_and_the_maximum(int written, int stored)
    {
        using EntityTestWorld w = new();
        // The default maximum of 100 applies to both values. The assertions look at the stored
        // numbers, so it's the write that clamps.
        ProbeEntity e = w.Spawn();
        e.health = written;
        e.mana = written;
        Assert.Equal(stored, e._health.value);
        Assert.Equal(stored, e._mana.value);
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(long.MaxValue, long.MaxValue)]
    public void Gold_is_never_stored_below_zero(long written, long stored)
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn();
        // There is a floor at zero but no ceiling: the largest long comes back unchanged.
        e.gold = written;
        Assert.Equal(stored, e.gold);
    }

    [Theory]
    [InlineData(100, 50, 0.5f)]
    [InlineData(100, 0, 0f)]
    [InlineData(0, 0, 0f)]
    public void Health_percent_is_zero_without_health_or_maximum(int max, int current, float percent)
    {
        using EntityTestWorld w = new();
        // A maximum of 0 must give 0 and not the NaN that a float division of 0 by 0 would
        // produce.
        ProbeEntity e = w.Spawn(configure: e => e._healthMax = Int(max));
        e.health = current;
        Assert.Equal(percent, e.HealthPercent());
    }

    [Theory]
    [InlineData(100, 1f, 100)]
    [InlineData(25, 0.5f, 12)] // 12.5 goes to the even 12
    [InlineData(27, 0.5f, 14)] // 13.5 goes to the even 14
    [InlineData(100, 0f, 0)]
    public void Revive_restores_the_rounded_fraction_of_the_maximum(int max, float fraction, int health)
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn(configure: e => e._healthMax = Int(max));
        // Starts from zero health, so the result comes from Revive alone; a fraction of 0 leaves
        // it at 0.
        e.health = 0;
        e.Revive(fraction);
        Assert.Equal(health, e.health);
    }
}
