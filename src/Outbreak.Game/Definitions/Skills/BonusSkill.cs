/*
 * Holds the level-scaled bonuses that passive and buff skills have in common, and writes them into
 * tooltip text. The values are only stored here: a running Buff keeps a hash and a level, looks
 * the definition up by that hash and evaluates the fields at that level on every read.
 */
using System.Text;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>A skill whose level-scaled bonuses are added to its owner's statistics: always for a
/// learned passive skill, while a buff lasts for a buff.</summary>
public abstract class BonusSkill : ScriptableSkill
{
    /// <summary>
    /// Because a Buff reads through to the definition, changing one of these values also changes
    /// buffs already running.
    /// </summary>
    public LinearInt healthMaxBonus;
    public LinearInt manaMaxBonus;
    public LinearInt bonusMeleeDamage;
    public LinearInt bonusRangeDamage;
    public LinearInt bonusMeleeDefense;
    /// <summary>
    /// Buff exposes this one as bonusRangeDefensese, so a search for its readers must cover both
    /// spellings.
    /// </summary>
    public LinearInt bonusRangeDefense;

    /// <summary>Fractions added to the probability statistics.</summary>
    public LinearFloat blockChanceBonus;
    public LinearFloat criticalChanceBonus;
    public LinearFloat criticalResistanceBonus;
    public LinearFloat stunResistanceBonus;
    public LinearFloat blockFaultBonus;

    /// <summary>Fractions of the maximum added to the recovery per tick.</summary>
    public LinearFloat healthPercentPerSecondBonus;
    public LinearFloat manaPercentPerSecondBonus;

    /// <summary>Added to movement speed.</summary>
    public LinearFloat speedBonus;

    /// <summary>
    /// The base call fills the common placeholders and appends any requirements first, so the
    /// replacements here also run over that text; BuffSkill then fills {BUFFTIME} in the result.
    /// Matching is case-sensitive, and a token that matches none stays visible in the tooltip.
    /// Speed is printed as a plain number, not a percentage, since it is no fraction.
    /// </summary>
    public override string ToolTip(int skillLevel, bool showRequirements = false) =>
        new StringBuilder(base.ToolTip(skillLevel, showRequirements))
            .Replace("{HEALTHMAXBONUS}", ToolTipText.Integer(healthMaxBonus.Get(skillLevel)))
            .Replace("{MANAMAXBONUS}", ToolTipText.Integer(manaMaxBonus.Get(skillLevel)))
            .Replace("{MELEEDAMAGEBONUS}", ToolTipText.Integer(bonusMeleeDamage.Get(skillLevel)))
            .Replace("{RANGEDAMAGEBONUS}", ToolTipText.Integer(bonusRangeDamage.Get(skillLevel)))
            .Replace("{MELEEDEFENSEBONUS}", ToolTipText.Integer(bonusMeleeDefense.Get(skillLevel)))
            .Replace("{RANGEDEFENSEBONUS}", ToolTipText.Integer(bonusRangeDefense.Get(skillLevel)))
            .Replace("{BLOCKCHANCEBONUS}", ToolTipText.Percent(blockChanceBonus.Get(skillLevel)))
            .Replace("{CRITICALCHANCEBONUS}", ToolTipText.Percent(criticalChanceBonus.Get(skillLevel)))
            .Replace("{CRITICALRESISTANCEBONUS}", ToolTipText.Percent(criticalResistanceBonus.Get(skillLevel)))
            .Replace("{STUNRESISTANCEBONUS}", ToolTipText.Percent(stunResistanceBonus.Get(skillLevel)))
            .Replace("{BLOCKFAULTBONUS}", ToolTipText.Percent(blockFaultBonus.Get(skillLevel)))
            .Replace("{HEALTHPERCENTPERSECONDBONUS}", ToolTipText.Percent(healthPercentPerSecondBonus.Get(skillLevel)))
            .Replace("{MANAPERCENTPERSECONDBONUS}", ToolTipText.Percent(manaPercentPerSecondBonus.Get(skillLevel)))
            .Replace("{SPEEDBONUS}", ToolTipText.Fixed(speedBonus.Get(skillLevel), 2))
            .ToString();
}
