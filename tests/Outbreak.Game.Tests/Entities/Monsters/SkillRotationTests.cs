/*
 * Checks which skill a monster uses next, given its last finished skill and the cooldowns, first
 * by asking NextSkill directly and then by watching a monster fight a prey. Skill templates are
 * set in the configure callback, before the spawn, so the skills list is filled when the monster
 * is returned. NextSkill gives an index into that list, or -1 when no skill is ready.
 */
using System.Numerics;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Entities.Monsters;

public class SkillRotationTests
{
    static readonly Vector2 Home = new(10, 10);

    /// <summary>
    /// With lastSkill 0 and skill 1 cooling down, the search starts at 1 and settles on 2. With
    /// lastSkill 1 and skills 0 and 2 cooling down, it tries 2, then 0, and comes back to 1, so the
    /// last skill may repeat. A lastSkill of -1 makes the search begin at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, "", 0)]
    [InlineData(0, "", 1)]
    [InlineData(2, "", 0)]
    [InlineData(0, "1", 2)]
    [InlineData(1, "2", 0)]
    [InlineData(1, "0 2", 1)]
    [InlineData(0, "0 1 2", -1)]
    public void The_next_skill_is_the_first_ready_one_after_the_last_finished_wrapping_around(int lastSkill, string onCooldown, int expected)
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m => m.skillTemplates = [MonsterWorld.Strike(), MonsterWorld.Strike(), MonsterWorld.Strike()]);
        foreach (string index in onCooldown.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Skill skill = monster.skills[int.Parse(index)];
            skill.cooldownEnd = w.now + 10;
            // The changed skill is assigned back through the indexer so that the list itself
            // registers the change.
            monster.skills[int.Parse(index)] = skill;
        }
        monster.lastSkill = lastSkill;

        Assert.Equal(expected, monster.NextSkill());
    }

    [Theory]
    [InlineData("list changes")]
    [InlineData("cooldown ends")]
    public void With_every_skill_cooling_down_there_is_no_next_skill_until_the_list_changes_or_the_first_cooldown_ends(string change)
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home, m => m.skillTemplates = [MonsterWorld.Strike(), MonsterWorld.Strike(), MonsterWorld.Strike()]);
        // The shortest cooldown belongs to the last index, so after about 2 s skill 2 alone is
        // ready.
        double[] cooldownEnds = [w.now + 30, w.now + 20, w.now + 2];
        for (int i = 0; i < cooldownEnds.Length; i++)
        {
            Skill skill = monster.skills[i];
            skill.cooldownEnd = cooldownEnds[i];
            monster.skills[i] = skill;
        }
        monster.lastSkill = 0;
        Assert.Equal(-1, monster.NextSkill());
        // Nothing has changed since the first call, so the repeated question must get the same
        // answer.
        Assert.Equal(-1, monster.NextSkill());

        int expected;
        if (change == "list changes")
        {
            Skill first = monster.skills[1];
            // The cooldown ends now and no time passes, so the new answer can come from the list
            // change alone.
            first.cooldownEnd = w.now;
            monster.skills[1] = first;
            expected = 1;
        }
        else
        {
            w.RunUntil(() => w.now >= cooldownEnds[2], "the shortest cooldown's end");
            expected = 2;
        }

        Assert.Equal(expected, monster.NextSkill());
    }

    [Fact]
    public void A_monster_without_skills_has_no_next_skill()
    {
        using MonsterWorld w = new();
        Monster monster = w.Monster(Home);

        Assert.Equal(-1, monster.NextSkill());
    }

    [Theory]
    [InlineData(0f, "A B A B A B")]
    [InlineData(30f, "A B A A A A")]
    public void Fighting_a_target_the_monster_alternates_its_skills_and_skips_one_on_cooldown(float secondCooldown, string expected)
    {
        using MonsterWorld w = new();
        List<string> casts = new();
        // Both skills write to one list, which therefore keeps the order of casts across them.
        TestStrike a = MonsterWorld.Strike(castTime: 0.1f, log: casts), b = MonsterWorld.Strike(castTime: 0.1f, cooldown: secondCooldown, log: casts);
        Monster monster = w.Monster(Home, m => m.skillTemplates = [a, b]);
        // A distance of 1.5 lies within both the aggro radius of 4 and the strike's default cast
        // range of 2.
        w.Prey(Home + new Vector2(1.5f, 0));

        w.RunUntil(() => casts.Count >= 6, "six casts");

        Assert.Equal(expected, string.Join(" ", casts.Take(6).Select(name => name == a.name ? "A" : "B")));
    }
}
