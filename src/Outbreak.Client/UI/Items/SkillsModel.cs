using Outbreak.Engine.Input;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The skills panel's decisions: one entry per skill of the player, learned or not. A learned active
/// skill drags onto the skill bar and casts on a click when the caster check passes; the upgrade
/// button learns (level 0) or upgrades a skill below its highest level when the player may; the
/// description is the skill's tooltip, with the requirements while it is not learned.
/// </summary>
public sealed class SkillsModel
{
    public const string Learn = "Learn";
    public const string Upgrade = "Upgrade";

    readonly List<NumberText> seconds = new();
    readonly List<(int hash, int level, string text)> descriptions = new();
    readonly NumberText skillExperienceText = new();

    public PanelToggle toggle { get; } = new(KeyCode.R);

    public SkillSlotState Entry(Player player, int index)
    {
        Skill skill = player.skills[index];
        while (seconds.Count <= index) seconds.Add(new NumberText());
        SkillSlotState entry = new() { slot = SkillView.Of(player, skill, seconds[index]), upgradeCaption = "", description = "" };
        if (!SkillView.Known(skill)) return entry;
        bool active = skill.level > 0 && !SkillView.Passive(skill);
        entry.slot.dragable = active;
        entry.slot.clickable = active && player.CastCheckSelf(skill);
        entry.upgradeVisible = skill.level < skill.maxLevel;
        entry.upgradeCaption = skill.level == 0 ? Learn : Upgrade;
        entry.upgradeEnabled = entry.upgradeVisible && player.CanUpgradeSkill(skill);
        entry.description = Description(index, skill);
        return entry;
    }

    /// <summary>A click on the skill: true if it was tried.</summary>
    public static bool Click(Player player, int index)
    {
        if (index < 0 || index >= player.skills.Count) return false;
        Skill skill = player.skills[index];
        if (!SkillView.Castable(player, skill) || SkillView.Passive(skill)) return false;
        player.TryUseSkill(index, false);
        return true;
    }

    /// <summary>A click on the upgrade button: true if the upgrade was sent.</summary>
    public static bool ClickUpgrade(Player player, int index)
    {
        if (index < 0 || index >= player.skills.Count) return false;
        Skill skill = player.skills[index];
        if (!SkillView.Known(skill) || !player.CanUpgradeSkill(skill)) return false;
        player.RequestUpgradeSkill(index);
        return true;
    }

    public string SkillExperience(Player player) => skillExperienceText.Integer(player.skillExperience);

    /// <summary>The tooltip of the skill, made again only when the skill or its level changes.</summary>
    string Description(int index, Skill skill)
    {
        while (descriptions.Count <= index) descriptions.Add((0, -1, ""));
        (int hash, int level, string text) cached = descriptions[index];
        if (cached.hash == skill.hash && cached.level == skill.level) return cached.text;
        string text = skill.ToolTip(showRequirements: skill.level == 0);
        descriptions[index] = (skill.hash, skill.level, text);
        return text;
    }
}
