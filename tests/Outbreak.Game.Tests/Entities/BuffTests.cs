/*
 * Checks how timed buffs are built, replaced, expired and cleared at death. Tests take a
 * definition from the shared helper, build buffs for a level and a start time, then read them
 * directly or put them on a ProbeEntity in an EntityTestWorld. End times are absolute points on
 * the world clock, not durations, so a buff has run out once the clock reaches its end time.
 */
using System.Numerics;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Entities;

public class BuffTests
{
    /// <summary>
    /// Each call registers its definition under a fresh unique name, so two calls give two
    /// different buffs. Values grow with level - 1: at level 3 the time is 10 + 2 x 1 = 12 and the
    /// range defense 4 + 2 x 2 = 8.
    /// </summary>
    static TargetBuffSkill Definition(float buffTime = 10, bool remainAfterDeath = false) => TestDefinitions.Skill(new TargetBuffSkill
    {
        buffTime = new LinearFloat { baseValue = buffTime, bonusPerLevel = 1 },
        remainAfterDeath = remainAfterDeath,
        bonusRangeDefense = new LinearInt { baseValue = 4, bonusPerLevel = 2 },
        toolTip = "{NAME} for {BUFFTIME}",
    });

    [Fact]
    public void A_buff_runs_for_the_buff_time_at_its_level_and_reads_bonuses_at_it()
    {
        TargetBuffSkill definition = Definition();
        Buff buff = new(definition, 3, 100);

        Assert.Equal(definition.name.GetStableHashCode(), buff.hash);
        Assert.Equal(112, buff.buffTimeEnd);
        Assert.Equal(12, buff.buffTime);
        Assert.Equal(8, buff.bonusRangeDefensese);
        Assert.Equal(5, buff.BuffTimeRemaining(107));
        Assert.Equal(0, buff.BuffTimeRemaining(112));
        Assert.Equal(0, buff.BuffTimeRemaining(200));
    }

    [Fact]
    public void Reapplying_a_buff_replaces_level_and_end_time_even_when_weaker_or_shorter()
    {
        using EntityTestWorld w = new();
        TargetBuffSkill shield = Definition();
        TargetBuffSkill haste = Definition();
        ProbeEntity e = w.Spawn();

        e.AddOrRefreshBuff(new Buff(shield, 5, w.now));
        e.AddOrRefreshBuff(new Buff(haste, 1, w.now));
        // The same skill at level 1 instead of 5 takes over the existing slot, so haste keeps
        // index 1.
        Buff weaker = new(shield, 1, w.now);
        e.AddOrRefreshBuff(weaker);

        Assert.Equal([weaker, new Buff(haste, 1, w.now)], e.buffs);
        Assert.Equal(0, e.GetBuffIndexByName(shield.name));
        Assert.Equal(1, e.GetBuffIndexByName(haste.name));
        Assert.Equal(-1, e.GetBuffIndexByName("nothing"));
    }

    [Fact]
    public void Cleanup_removes_every_expired_buff_including_one_ending_exactly_now()
    {
        using EntityTestWorld w = new();
        ProbeEntity e = w.Spawn();
        w.Step(2);
        double now = w.now;
        TargetBuffSkill a = Definition(), b = Definition(), c = Definition(), d = Definition();
        // The initializer overrides the end time the constructor worked out. Two expired buffs
        // stand side by side, so a forward loop that removed one without adjusting its index would
        // skip the next.
        e.buffs.Add(new Buff(a, 1, 0) { buffTimeEnd = now });
        e.buffs.Add(new Buff(b, 1, 0) { buffTimeEnd = now - 1 });
        e.buffs.Add(new Buff(c, 1, 0) { buffTimeEnd = now + 0.5 });
        e.buffs.Add(new Buff(d, 1, 0) { buffTimeEnd = now - 5 });

        e.CleanupBuffs();

        Assert.Equal([c.name], e.buffs.Select(buff => buff.name));
    }

    [Fact]
    public void Death_keeps_only_buffs_that_remain_after_death_and_drops_target_and_cast()
    {
        using EntityTestWorld w = new();
        // The kept buff is added between two lost ones, so removal has to work on both sides of
        // it.
        TargetBuffSkill lost = Definition(), kept = Definition(remainAfterDeath: true), lostToo = Definition();
        CountingSkill spell = TestDefinitions.Skill(new CountingSkill { castTime = new LinearFloat { baseValue = 3 } });
        ProbeEntity other = w.Spawn(new Vector2(3, 0));
        ProbeEntity e = w.Spawn();
        e.AddOrRefreshBuff(new Buff(lost, 1, w.now));
        e.AddOrRefreshBuff(new Buff(kept, 1, w.now));
        e.AddOrRefreshBuff(new Buff(lostToo, 1, w.now));
        e.skills.Add(new Skill(spell, w.now));
        e.currentSkill = 0;
        e.StartCastSkill(e.skills[0]);
        e.target = other;

        e.OnDeath();

        Assert.Equal([kept.name], e.buffs.Select(buff => buff.name));
        Assert.Null(e.target);
        Assert.Equal(-1, e.currentSkill);
        Assert.False(e.skills[0].IsCasting(w.now));
    }

    [Fact]
    public void Buff_tooltip_is_the_definition_tooltip_at_the_buff_level()
    {
        // At level 3 this gives 59 + 2 = 61 seconds, which crosses into the minutes format.
        TargetBuffSkill definition = Definition(buffTime: 59);
        Assert.Equal($"{definition.name} for 1m 1s", new Buff(definition, 3, 0).ToolTip());
    }
}
