/*
 * Checks the text that skills produce from their toolTip templates: which placeholders are filled
 * in, how values scale with the level and how they are formatted. Definitions are built directly
 * and ToolTip is called on them, with no world or loaded content. The last tests cover the
 * optional requirement lines and the defaults of new definitions.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Definitions;

public class SkillToolTipTests
{
    const string BasePlaceholders = "{NAME}|{LEVEL}|{CASTTIME}|{COOLDOWN}|{CASTRANGE}|{MANACOSTS}";

    /// <summary>
    /// The value at a level is the base plus the bonus for each level above the first, so Int(10,
    /// 5) gives 10, 15 and 20.
    /// </summary>
    static LinearInt Int(int baseValue, int bonus = 0) => new() { baseValue = baseValue, bonusPerLevel = bonus };

    static LinearFloat Float(float baseValue, float bonus = 0) => new() { baseValue = baseValue, bonusPerLevel = bonus };

    [Fact]
    public void Damage_placeholders_at_the_level()
    {
        // At level 2 the cooldown is 60 + 30 = 90 seconds, shown as "1m 30s", and the stun chance
        // of 0.25 is shown as 25. {NAME} appears twice to prove that repeated placeholders are
        // replaced too.
        TargetDamageSkill skill = new()
        {
            name = "Strike", castTime = Float(0.5f, 0.5f), cooldown = Float(60, 30), castRange = Float(1.25f, 0.25f), manaCosts = Int(10, 5),
            damage = Int(10, 5), stunChance = Float(0.2f, 0.05f), stunTime = Float(1, 0.5f),
            toolTip = BasePlaceholders + "|{DAMAGE}|{STUNCHANCE}|{STUNTIME}|{NAME}",
        };

        Assert.Equal("Strike|2|1s|1m 30s|1.5|15|15|25|1.5|Strike", skill.ToolTip(2));
    }

    [Fact]
    public void Buff_placeholders_include_every_bonus()
    {
        // At level 3 the health bonus is 10 + 2 × 10 = 30 and the speed 0.5 + 2 × 0.125 = 0.75.
        // Percentages are whole numbers with halves going to the even neighbour: 12.5 and 11.5
        // both become 12, 1.5 and 2.5 both become 2.
        AreaBuffSkill skill = new()
        {
            name = "Rally", buffTime = Float(30, 30),
            healthMaxBonus = Int(10, 10), manaMaxBonus = Int(5), bonusMeleeDamage = Int(1), bonusRangeDamage = Int(2),
            bonusMeleeDefense = Int(3), bonusRangeDefense = Int(4),
            blockChanceBonus = Float(0.125f), criticalChanceBonus = Float(0.115f), criticalResistanceBonus = Float(0.01f),
            stunResistanceBonus = Float(0.5f), blockFaultBonus = Float(0.02f), healthPercentPerSecondBonus = Float(0.015f),
            manaPercentPerSecondBonus = Float(0.025f), speedBonus = Float(0.5f, 0.125f),
            toolTip = "{HEALTHMAXBONUS} {MANAMAXBONUS} {MELEEDAMAGEBONUS} {RANGEDAMAGEBONUS} {MELEEDEFENSEBONUS} {RANGEDEFENSEBONUS} " +
                      "{BLOCKCHANCEBONUS} {CRITICALCHANCEBONUS} {CRITICALRESISTANCEBONUS} {STUNRESISTANCEBONUS} {BLOCKFAULTBONUS} " +
                      "{HEALTHPERCENTPERSECONDBONUS} {MANAPERCENTPERSECONDBONUS} {SPEEDBONUS} {BUFFTIME} {LEVEL}",
        };

        Assert.Equal("30 5 1 2 3 4 12 12 1 50 2 2 2 0.75 1m 30s 3", skill.ToolTip(3));
    }

    [Fact]
    public void Heal_placeholders()
    {
        // A heal has no damage value, so {DAMAGE} is expected to stay in the text unchanged.
        TargetHealSkill skill = new() { name = "Mend", healsHealth = Int(40, 20), healsMana = Int(0, 5), toolTip = "{HEALSHEALTH}/{HEALSMANA}/{DAMAGE}" };

        Assert.Equal("80/10/{DAMAGE}", skill.ToolTip(3));
    }

    [Fact]
    public void The_stunChance_is_a_percentage()
    {
        // The fraction is multiplied by 100 and no percent sign is added; the template has to
        // supply one.
        TargetProjectileSkill skill = new() { stunChance = Float(0.25f), toolTip = "{STUNCHANCE}" };

        Assert.Equal("25", skill.ToolTip(1));
    }

    [Fact]
    public void Requirements_for_level_one_follow_the_text_when_asked()
    {
        PassiveSkill first = new() { name = "Basics" };
        // The tooltip is asked for at level 4, but the requirements stay those of level 1: 3, not
        // 3 + 3 × 2 = 9. The experience exceeds the range of an int, so it must be handled as a
        // long throughout.
        PassiveSkill skill = new()
        {
            name = "Advanced", toolTip = "No placeholders here.", requiredLevel = Int(3, 2), requiredSkillExperience = new LinearLong { baseValue = 9000000000, bonusPerLevel = 5 },
        };

        Assert.Equal("No placeholders here.", skill.ToolTip(4));
        Assert.Equal("No placeholders here.\n<b><i>Required Level: 3</i></b>\n<b><i>Required Skill Exp.: 9000000000</i></b>\n",
                     skill.ToolTip(4, showRequirements: true));

        // The predecessor line appears only once a predecessor is set. The space before its
        // closing tags is part of the expected text.
        skill.predecessor = first;
        skill.predecessorLevel = 2;
        Assert.Equal("No placeholders here.\n<b><i>Required Level: 3</i></b>\n<b><i>Required Skill Exp.: 9000000000</i></b>\n" +
                     "<b><i>Required Skill: Basics Lv. 2 </i></b>\n",
                     skill.ToolTip(4, showRequirements: true));
    }

    /// <summary>
    /// Content that leaves a field out relies on these values, so changing a default changes such
    /// skills: a buff or heal reaches nobody but its caster unless a flag is set.
    /// </summary>
    [Fact]
    public void A_new_definition_has_the_documented_defaults()
    {
        TargetBuffSkill buff = new();
        TargetHealSkill heal = new();
        TargetDamageSkill damage = new();

        Assert.Equal((1, 1, ""), (buff.maxLevel, buff.predecessorLevel, buff.requiredWeaponCategory));
        Assert.Equal((60f, 0f), (buff.buffTime.baseValue, buff.buffTime.bonusPerLevel));
        Assert.Equal((true, false, false), (buff.canBuffSelf, buff.canBuffOthers, buff.canBuffEnemies));
        Assert.Equal((true, false), (heal.canHealSelf, heal.canHealOthers));
        Assert.Equal((1, 0), (damage.damage.baseValue, damage.damage.bonusPerLevel));
    }
}
