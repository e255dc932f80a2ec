/*
 * Checks what the skills panel model shows for a skill and when its upgrade and cast clicks are
 * accepted. Each test spawns a Brawler in a PanelWorld, most of them setting skill levels through
 * SetSkill in the spawn callback, and finds the skill by name. Entry describes the skill from the
 * client's player, while ClickUpgrade and Click act on it and return whether they did. Upgrades
 * are carried out by the server, so levels and experience are read there after a few steps.
 */
using Outbreak.Client.UI.Items;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>The skills panel on a Brawler: Punch (learned), Heavy Blow (after Punch; level 2 and 50
/// skill experience for its first level), Sweep, Adrenaline and the passive Toughness.</summary>
public class SkillsPanelTests
{
    /// <summary>
    /// Writes the changed skill back through the list's indexer, so the list itself receives the
    /// new level and can pass it on to the client.
    /// </summary>
    static void SetSkill(Player player, string name, int level)
    {
        int i = player.GetSkillIndexByName(name);
        Skill skill = player.skills[i];
        skill.level = level;
        player.skills[i] = skill;
    }

    /// <summary>
    /// Neighbouring rows differ in one condition to show which one decides: 49 against 50
    /// experience, Punch at 1 against 0, and character level 4 against 3 for the second level of
    /// Heavy Blow.
    /// </summary>
    [Theory]
    // skill, its level, Punch's level, character level, skill experience -> caption, button shown, clickable
    [InlineData("Heavy Blow", 0, 1, 1, 1000, "Learn", true, false)]     // character level too low
    [InlineData("Heavy Blow", 0, 1, 2, 49, "Learn", true, false)]       // one skill experience short
    [InlineData("Heavy Blow", 0, 1, 2, 50, "Learn", true, true)]
    [InlineData("Heavy Blow", 0, 0, 2, 50, "Learn", true, false)]       // predecessor not learned
    [InlineData("Heavy Blow", 1, 1, 4, 100, "Upgrade", true, true)]
    [InlineData("Heavy Blow", 1, 1, 3, 100, "Upgrade", true, false)]
    [InlineData("Heavy Blow", 5, 1, 30, 100000, "Upgrade", false, false)]   // highest level: no button
    public void The_upgrade_button_learns_or_upgrades_while_the_player_may(
        string name, int level, int punchLevel, int characterLevel, long skillExperience, string caption, bool shown, bool clickable)
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            SetSkill(p, name, level);
            SetSkill(p, "Punch", punchLevel);
            p.level = characterLevel;
            p.skillExperience = skillExperience;
        });
        SkillsModel model = new();
        int index = w.local.GetSkillIndexByName(name);

        SkillSlotState entry = model.Entry(w.local, index);

        Assert.Equal(shown, entry.upgradeVisible);
        // At the highest level the button is hidden, so its caption does not matter.
        if (shown) Assert.Equal(caption, entry.upgradeCaption);
        Assert.Equal(clickable, entry.upgradeEnabled);
        Assert.Equal(clickable, SkillsModel.ClickUpgrade(w.local, index));
        w.Step(3);
        // An accepted click raises the level by exactly one; after a refused click the steps show
        // that the server changed nothing.
        Assert.Equal(clickable ? level + 1 : level, server.skills[index].level);
    }

    [Fact]
    public void Learning_with_exactly_enough_skill_experience_leaves_none()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.level = 2;
            p.skillExperience = 50;
        });
        int index = w.local.GetSkillIndexByName("Heavy Blow");

        // The first level costs all 50 points, so 50 - 50 = 0 remain. This covers the boundary
        // where the cost equals what the player has.
        Assert.True(SkillsModel.ClickUpgrade(w.local, index));
        w.Step(3);

        Assert.Equal(1, server.skills[index].level);
        Assert.Equal(0, server.skillExperience);
        SkillsModel model = new();
        Assert.Equal("0", model.SkillExperience(w.local));
        Assert.Equal("Upgrade", model.Entry(w.local, index).upgradeCaption);
    }

    /// <summary>
    /// Toughness is learned and so has an icon, but being passive it can be neither dragged nor
    /// cast; Heavy Blow at level 0 lacks even the icon.
    /// </summary>
    [Theory]
    // skill, level -> icon shown, draggable, clickable (cast)
    [InlineData("Punch", 1, true, true, true)]
    [InlineData("Heavy Blow", 0, false, false, false)]     // not learned
    [InlineData("Toughness", 1, true, false, false)]       // passive
    public void Only_learned_active_skills_drag_and_cast(string name, int level, bool icon, bool dragable, bool clickable)
    {
        using PanelWorld w = new();
        w.Brawler(p => SetSkill(p, name, level));
        int index = w.local.GetSkillIndexByName(name);

        SkillSlotState entry = new SkillsModel().Entry(w.local, index);

        Assert.Equal(icon ? "skill:" + name : null, entry.slot.icon);
        Assert.Equal(dragable, entry.slot.dragable);
        Assert.Equal(clickable, entry.slot.clickable);
        Assert.Equal(clickable, SkillsModel.Click(w.local, index));
    }

    [Fact]
    public void The_description_shows_the_requirements_until_the_skill_is_learned()
    {
        using PanelWorld w = new();
        // Forces Sweep to be unlearned, while Punch serves as the learned skill to compare with.
        w.Brawler(p => SetSkill(p, "Sweep", 0));
        SkillsModel model = new();
        Player local = w.local;
        int sweep = local.GetSkillIndexByName("Sweep");
        int punch = local.GetSkillIndexByName("Punch");

        Assert.Equal(local.skills[sweep].ToolTip(showRequirements: true), model.Entry(local, sweep).description);
        Assert.Equal(local.skills[punch].ToolTip(showRequirements: false), model.Entry(local, punch).description);
        // Proves that the two tooltip variants differ for Sweep; if they were equal, the first
        // assertion could not tell which one was shown.
        Assert.NotEqual(local.skills[sweep].ToolTip(showRequirements: false), model.Entry(local, sweep).description);
    }

    [Fact]
    public void A_running_cooldown_shows_its_seconds_and_the_part_left()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => SetSkill(p, "Sweep", 1));
        int sweep = server.GetSkillIndexByName("Sweep");     // cool-down 4 s
        Skill skill = server.skills[sweep];
        // With 3 of 4 seconds left the share is 0.75, and the steps below lower it slightly. The
        // lower bound of 0.70 means 2.8 s, which allows 0.2 s to pass, and the text rounds up to 3
        // throughout.
        skill.cooldownEnd = w.now + 3;
        server.skills[sweep] = skill;
        w.Step(2);

        // The index was found on the server's player and is valid here because both copies list
        // the skills in the same order.
        SkillSlotState entry = new SkillsModel().Entry(w.local, sweep);

        Assert.Equal("3", entry.slot.cooldownText);
        Assert.InRange(entry.slot.cooldown, 0.70f, 0.75f);
        Assert.False(entry.slot.clickable);
    }
}
