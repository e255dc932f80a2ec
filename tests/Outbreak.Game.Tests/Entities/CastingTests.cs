/*
 * Checks the life of a skill cast on an entity: start, finish, cancel and the lookups and tooltips
 * around it. The caster's currentSkill must point at the skill before StartCastSkill is called,
 * and FinishCastSkill follows once the world has been stepped past the cast time. Starting sets
 * the cast end time; finishing repeats the checks, then applies the skill, takes the mana and
 * starts the cooldown. A cast that fails or is cancelled sets currentSkill to -1.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Content;
using Outbreak.Game.Foundation;
using Outbreak.Game.Entities;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Tests.Entities;

public class CastingTests
{
    static LinearInt Int(int value, int perLevel = 0) => new() { baseValue = value, bonusPerLevel = perLevel };
    static LinearFloat Float(float value) => new() { baseValue = value };

    /// <summary>
    /// Gives a caster with 50 mana and one learned skill, already selected as the current one. Mana
    /// recovery is turned off before spawning, so stepping the world can't change the mana the
    /// tests compare.
    /// </summary>
    static (ProbeEntity caster, CountingSkill definition) Caster(EntityTestWorld w, float castTime = 2, float cooldown = 5, int manaCosts = 10)
    {
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill
        {
            castTime = Float(castTime),
            cooldown = Float(cooldown),
            manaCosts = Int(manaCosts),
            learnDefault = true,
        });
        ProbeEntity caster = w.Spawn(configure: e => e.manaRecovery = false);
        caster.mana = 50;
        caster.skills.Add(new Skill(definition, w.now));
        caster.currentSkill = 0;
        return (caster, definition);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_new_skill_is_ready_at_once_and_learned_only_by_default(bool learnDefault, int level)
    {
        using EntityTestWorld w = new();
        // Moves the clock off zero, so the skill has to be ready relative to the time it was
        // created, despite its 4 second cooldown.
        w.Step(3);
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill { learnDefault = learnDefault, cooldown = Float(4) });
        Skill skill = new(definition, w.now);

        Assert.Equal(level, skill.level);
        Assert.Equal(definition.name.GetStableHashCode(), skill.hash);
        Assert.True(skill.IsReady(w.now));
        Assert.Equal(0, skill.CastTimeRemaining(w.now));
        Assert.Equal(0, skill.CooldownRemaining(w.now));
    }

    [Fact]
    public void A_finished_cast_applies_once_pays_mana_and_then_cools_down()
    {
        using EntityTestWorld w = new();
        (ProbeEntity caster, CountingSkill definition) = Caster(w);
        w.Step(1);

        Assert.True(caster.CastCheckSelf(caster.skills[0]));
        caster.StartCastSkill(caster.skills[0]);
        double started = w.now;
        Assert.Equal(started + 2, caster.skills[0].castTimeEnd);
        Assert.True(caster.skills[0].IsCasting(w.now));
        // A running cast makes the skill not ready, so the self check refuses a second start.
        Assert.False(caster.CastCheckSelf(caster.skills[0]));
        // Starting is free; the 10 mana is taken when the cast finishes.
        Assert.Equal(50, caster.mana);

        w.Step(2.5f);
        Assert.Equal(0, caster.skills[0].CastTimeRemaining(w.now));
        caster.FinishCastSkill(caster.skills[0]);

        Assert.Equal(1, definition.applied);
        Assert.Equal(40, caster.mana);
        // The cooldown counts from the finish, not from the start: 2.5 seconds after starting, it
        // ends 5 seconds later still.
        Assert.Equal(w.now + 5, caster.skills[0].cooldownEnd);
        Assert.True(caster.skills[0].IsOnCooldown(w.now));
        // Success leaves the current skill selected, unlike failure and cancelling, which reset it
        // to -1.
        Assert.Equal(0, caster.currentSkill);
    }

    [Fact]
    public void Cast_time_zero_started_and_finished_in_consecutive_frames_applies_once()
    {
        using EntityTestWorld w = new();
        (ProbeEntity caster, CountingSkill definition) = Caster(w, castTime: 0, cooldown: 3);
        // With no cast time the end equals the start, so IsCasting is false at once. The effect
        // still waits for FinishCastSkill, here one frame later.
        caster.StartCastSkill(caster.skills[0]);
        Assert.False(caster.skills[0].IsCasting(w.now));
        w.Step(0.1f);
        caster.FinishCastSkill(caster.skills[0]);

        Assert.Equal(1, definition.applied);
        Assert.Equal(40, caster.mana);
        // Compared to four decimals, since the remaining time is a difference between clock
        // values.
        Assert.Equal(3, caster.skills[0].CooldownRemaining(w.now), 4);
    }

    [Theory]
    [InlineData("mana lost during the cast")]
    [InlineData("target no longer valid")]
    [InlineData("caster died")]
    public void A_cast_that_fails_its_checks_at_the_end_costs_nothing(string reason)
    {
        using EntityTestWorld w = new();
        (ProbeEntity caster, CountingSkill definition) = Caster(w);
        caster.StartCastSkill(caster.skills[0]);
        double cooldownEnd = caster.skills[0].cooldownEnd;
        w.Step(2.5f);
        switch (reason)
        {
            // One less cause than the checks need is enough: 5 mana is below the cost of 10,
            // although 50 was enough at the start.
            case "mana lost during the cast": caster.mana = 5; break;
            case "target no longer valid": definition.targetValid = false; break;
            default: caster.health = 0; break;
        }
        // Read after the switch, because the first case changes the mana itself.
        int mana = caster.mana;

        caster.FinishCastSkill(caster.skills[0]);

        Assert.Equal(0, definition.applied);
        Assert.Equal(mana, caster.mana);
        Assert.Equal(cooldownEnd, caster.skills[0].cooldownEnd);
        Assert.Equal(-1, caster.currentSkill);
    }

    [Fact]
    public void Cancelling_stops_the_cast_at_once_without_cooldown_or_cost()
    {
        using EntityTestWorld w = new();
        (ProbeEntity caster, CountingSkill definition) = Caster(w);
        caster.StartCastSkill(caster.skills[0]);
        double cooldownEnd = caster.skills[0].cooldownEnd;
        // Half a second into a 2 second cast, so the cast is certainly still running when it is
        // cancelled.
        w.Step(0.5f);

        caster.CancelCastSkill();

        Assert.False(caster.skills[0].IsCasting(w.now));
        // Ready again at once: the cast has ended and the cooldown was never started.
        Assert.True(caster.skills[0].IsReady(w.now));
        Assert.Equal(cooldownEnd, caster.skills[0].cooldownEnd);
        Assert.Equal(-1, caster.currentSkill);
        Assert.Equal(50, caster.mana);
        Assert.Equal(0, definition.applied);

        // With currentSkill already -1, a second cancel must leave the skill entry exactly as it
        // was.
        Skill before = caster.skills[0];
        caster.CancelCastSkill();
        Assert.Equal(before, caster.skills[0]);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void A_current_skill_outside_the_list_is_logged_and_changes_nothing(int index)
    {
        using EntityTestWorld w = new();
        (ProbeEntity caster, CountingSkill definition) = Caster(w);
        Skill before = caster.skills[0];
        // The list holds one skill at index 0, so -1 lies just before it and 1 just past it. The
        // index is what counts here, even though a valid skill is passed in.
        caster.currentSkill = index;
        using LogCapture log = LogCapture.Start();

        caster.StartCastSkill(caster.skills[0]);
        caster.FinishCastSkill(caster.skills[0]);

        Assert.Equal(before, caster.skills[0]);
        Assert.Equal(0, definition.applied);
        Assert.Equal(50, caster.mana);
        Assert.Equal(-1, caster.currentSkill);
        Assert.Contains(log.messages, m => m.Contains($"StartCastSkill with current skill {index} outside the 1 skills", StringComparison.Ordinal));
    }

    [Fact]
    public void Cancelling_outside_a_running_server_only_warns()
    {
        // No server is started on this world, so the guard on CancelCastSkill logs a warning and
        // returns before touching the running cast.
        World world = new("offline");
        ProbeEntity e = world.Create("e").AddComponent<ProbeEntity>();
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill { castTime = Float(5) });
        e.skills.Add(new Skill(definition, 0) { castTimeEnd = 5 });
        e.currentSkill = 0;
        using LogCapture log = LogCapture.Start();

        e.CancelCastSkill();

        Assert.Equal(0, e.currentSkill);
        Assert.Equal(5, e.skills[0].castTimeEnd);
        Assert.True(log.Contains("[Server] function 'System.Void Entity::CancelCastSkill()' called when server was not active"));
    }

    [Fact]
    public void Skill_lookup_by_name_gives_the_first_match_or_minus_one()
    {
        using EntityTestWorld w = new();
        CountingSkill a = TestDefinitions.Skill(new CountingSkill());
        CountingSkill b = TestDefinitions.Skill(new CountingSkill());
        ProbeEntity e = w.Spawn();
        e.skills.Add(new Skill(a, 0));
        e.skills.Add(new Skill(b, 0));
        // A second entry of the same skill, told apart by its level; the lookup must stop at index
        // 1.
        e.skills.Add(new Skill(b, 0) { level = 3 });

        Assert.Equal(0, e.GetSkillIndexByName(a.name));
        Assert.Equal(1, e.GetSkillIndexByName(b.name));
        Assert.Equal(-1, e.GetSkillIndexByName("nothing by this name"));
        // Names are matched with case, so the upper-case form finds nothing.
        Assert.Equal(-1, e.GetSkillIndexByName(a.name.ToUpperInvariant()));
    }

    [Fact]
    public void Skill_properties_come_from_the_definition_at_the_skill_level()
    {
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill
        {
            castTime = new LinearFloat { baseValue = 1, bonusPerLevel = 0.5f },
            manaCosts = Int(10, 5),
            requiredLevel = Int(2, 3),
            requiredSkillExperience = new LinearLong { baseValue = 100, bonusPerLevel = 50 },
            maxLevel = 4,
        });
        // Cast time and mana use the current level: 1 + 0.5 x 2 = 2 seconds and 10 + 5 x 2 = 20
        // mana. Upgrade requirements are read at the next level, 4, which gives 2 + 3 x 3 = 11 and
        // 100 + 50 x 3 = 250.
        Skill skill = new(definition, 0) { level = 3 };

        Assert.Equal(2f, skill.castTime);
        Assert.Equal(20, skill.manaCosts);
        Assert.Equal(2 + 3 * 3, skill.upgradeRequiredLevel);
        Assert.Equal(100 + 50 * 3, skill.upgradeRequiredSkillExperience);
        Assert.Equal(4, skill.maxLevel);
        Assert.Equal(definition.name, skill.name);
    }

    /// <summary>
    /// An unlearned skill (level 0) is described as level 1 and has no upgrade section; neither has
    /// a skill at its maximum level. In between, the section shows the next level's needs: from
    /// level 1 these are level 5 and 150 experience.
    /// </summary>
    [Theory]
    [InlineData(0, 3, "Lv 1", false)]
    [InlineData(1, 3, "Lv 1", true)]
    [InlineData(2, 3, "Lv 2", true)]
    [InlineData(3, 3, "Lv 3", false)]
    public void Tooltip_has_an_upgrade_section_only_while_the_skill_can_still_be_upgraded(int level, int maxLevel, string shown, bool upgrade)
    {
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill
        {
            toolTip = "Lv {LEVEL}",
            maxLevel = maxLevel,
            requiredLevel = Int(2, 3),
            requiredSkillExperience = new LinearLong { baseValue = 100, bonusPerLevel = 50 },
        });
        Skill skill = new(definition, 0) { level = level };

        string expected = shown + (upgrade
            ? $"\n<i>Upgrade:</i>\n<i>  Required Level: {2 + 3 * level}</i>\n<i>  Required Skill Exp.: {100 + 50 * level}</i>\n"
            : "");
        Assert.Equal(expected, skill.ToolTip());
    }

    [Fact]
    public void Tooltip_with_requirements_puts_the_definitions_requirements_before_the_upgrade()
    {
        // The required level has no growth per level, so both sections show 4. The experience
        // requirement is left unset and reads as 0.
        CountingSkill definition = TestDefinitions.Skill(new CountingSkill { toolTip = "T", maxLevel = 2, requiredLevel = Int(4) });
        string tip = new Skill(definition, 0) { level = 1 }.ToolTip(showRequirements: true);
        Assert.StartsWith("T\n<b><i>Required Level: 4</i></b>\n", tip);
        Assert.EndsWith("<i>Upgrade:</i>\n<i>  Required Level: 4</i>\n<i>  Required Skill Exp.: 0</i>\n", tip);
    }
}
