/*
 * Checks the panels that show the local player's own state: bars, texts, portrait and cast bar.
 * The usual path is to change the character on the server, wait until the client's copy has the
 * new values, call the panel's Update with that copy and read its properties. Panels do not
 * refresh themselves, so a missing Update would leave the old values in the assertions. Tests of
 * plain formatting and of the missing player need no world.
 */
using System.Globalization;
using System.Numerics;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Hud;

/// <summary>The local player's health, mana, experience, portrait and cast bar, read from a real
/// client's copy of a character the server changes.</summary>
public class PlayerBarsTests
{
    /// <summary>
    /// The fraction becomes a percentage rounded to two decimals: 0.99999 is 99.999% and shows as
    /// 100.00%, while 0.0005 shows as 0.05%.
    /// </summary>
    [Theory]
    [InlineData(5, 0.125f, "Lv.5 (12.50%)")]
    [InlineData(1, 0f, "Lv.1 (0.00%)")]
    [InlineData(30, 1f, "Lv.30 (100.00%)")]
    [InlineData(2, 0.33333f, "Lv.2 (33.33%)")]
    [InlineData(3, 0.99999f, "Lv.3 (100.00%)")]
    [InlineData(12, 0.0005f, "Lv.12 (0.05%)")]
    public void The_experience_text_has_the_level_and_the_percentage_with_two_decimals_in_any_culture(int level, float fraction, string expected)
    {
        CultureInfo before = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. Both separators become
        // commas, so number and percent formatting alike would give "12,50" if StatusText used the
        // current culture.
        CultureInfo commaDecimals = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        commaDecimals.NumberFormat.NumberDecimalSeparator = ",";
        commaDecimals.NumberFormat.PercentDecimalSeparator = ",";
        CultureInfo.CurrentCulture = commaDecimals;
        try
        {
            Assert.Equal(expected, UIExperienceBar.StatusText(level, fraction));
        }
        finally
        {
            // The current culture outlives the test on its thread, so it is put back even when the
            // assertion throws.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void Without_a_local_player_the_player_panels_are_hidden()
    {
        UIHealthMana healthMana = new();
        UIExperienceBar experience = new();
        UIBuffs buffs = new();
        // This predicate claims that any sheet exists, so the portrait is hidden for want of a
        // player and not for want of art.
        UIPortrait portrait = new(_ => true);
        UICastBar castBar = new();
        UIRespawn respawn = new();

        healthMana.Update(null);
        experience.Update(null);
        buffs.Update(null);
        portrait.Update(null);
        castBar.Update(null);
        respawn.Update(null);

        Assert.Equal([false, false, false, false, false, false],
            [healthMana.visible, experience.visible, buffs.visible, portrait.visible, castBar.visible, respawn.visible]);
    }

    [Fact]
    public void Health_mana_and_experience_follow_the_servers_changes()
    {
        using HudWorld w = new();
        (Player ann, Player local) = w.Character("Brawler", "Ann", Vector2.Zero);
        UIHealthMana healthMana = new();
        UIExperienceBar experience = new();

        ann.level = 5;
        ann._experience.value = 73;   // of 146 at level 5
        ann.health = 40;
        ann.mana = 15;
        // Waits for the three values together, since the panels read the client's copy and would
        // otherwise show a mix of old and new.
        w.WaitUntil(() => local.health == 40 && local.mana == 15 && local.experience == 73, "the changes to arrive");
        healthMana.Update(local);
        experience.Update(local);

        Assert.True(healthMana.visible);
        Assert.Equal(("40 / " + ann.healthMax, "15 / " + ann.manaMax), (healthMana.healthStatus, healthMana.manaStatus));
        // The expected fractions use the server's maxima, so the client must agree on those as
        // well as on the current values.
        Assert.Equal(40f / ann.healthMax, healthMana.healthFraction, 5);
        Assert.Equal(15f / ann.manaMax, healthMana.manaFraction, 5);
        Assert.Equal("Lv.5 (50.00%)", experience.statusText);
        Assert.Equal(0.5f, experience.fraction, 5);

        // Starts from panels that already hold texts: they must be replaced, and zero experience
        // must read 0.00% rather than keep the old half.
        ann._experience.value = 0;
        ann.health = 41;
        w.WaitUntil(() => local.health == 41 && local.experience == 0, "the next changes to arrive");
        healthMana.Update(local);
        experience.Update(local);

        Assert.Equal("41 / " + ann.healthMax, healthMana.healthStatus);
        Assert.Equal("Lv.5 (0.00%)", experience.statusText);
    }

    [Fact]
    public void Unchanged_values_keep_the_same_texts()
    {
        using HudWorld w = new();
        (_, Player local) = w.Character("Brawler", "Ann", Vector2.Zero);
        UIHealthMana healthMana = new();
        UIExperienceBar experience = new();
        UILatency latency = new();
        // The first updates build the texts; the second round below must hand out the same string
        // objects.
        healthMana.Update(local);
        experience.Update(local);
        latency.Update(0.25);
        (string, string, string, string) before = (healthMana.healthStatus, healthMana.manaStatus, experience.statusText, latency.latencyText);

        healthMana.Update(local);
        experience.Update(local);
        // 250.2 ms still rounds to 250, so the text must be kept even though the input itself has
        // changed.
        latency.Update(0.2502);

        // Same compares references: a new string with equal characters would fail here.
        Assert.Same(before.Item1, healthMana.healthStatus);
        Assert.Same(before.Item2, healthMana.manaStatus);
        Assert.Same(before.Item3, experience.statusText);
        Assert.Same(before.Item4, latency.latencyText);
    }

    /// <summary>
    /// The third row shows that a portrait icon wins over the class sheet; the fourth, that a class
    /// icon is ignored while the sheet exists. Icons are frames of the "icons" sheet, named by the
    /// icon itself.
    /// </summary>
    [Theory]
    [InlineData("Brawler", "", "", "characters/brawler", "down_idle")]
    [InlineData("Marksman", "", "", "characters/marksman", "down_idle")]
    [InlineData("Brawler", "skill:Punch", "", "icons", "skill:Punch")]
    [InlineData("Brawler", "", "item:Bandage", "characters/brawler", "down_idle")]
    public void The_portrait_is_the_portrait_icon_else_the_class_standing_frame(string className, string portraitIcon, string classIcon,
                                                                              string sheet, string frame)
    {
        using HudWorld w = new();
        (_, Player local) = w.Character(className, "Ann", Vector2.Zero);
        local.portraitIcon = portraitIcon;   // configured in the class's template, not replicated
        local.classIcon = classIcon;
        string artFolder = Path.Combine(Testing.Repository.content, "art");
        // Sheet names are paths below the art folder without extension, so "characters/brawler" is
        // looked up as characters/brawler.png in the shipped content.
        UIPortrait portrait = new(name => File.Exists(Path.Combine(artFolder, name + ".png")));

        portrait.Update(local);

        Assert.True(portrait.visible);
        Assert.Equal(new Outbreak.Client.Presentation.Sprite(sheet, frame), portrait.image);
    }

    [Fact]
    public void Without_a_class_sheet_the_portrait_is_the_class_icon()
    {
        using HudWorld w = new();
        (_, Player local) = w.Character("Brawler", "Ann", Vector2.Zero);
        local.classIcon = "item:Bandage";
        // No sheet is ever found, which takes away the standing frame and leaves the class icon as
        // the next choice.
        UIPortrait portrait = new(_ => false);

        portrait.Update(local);

        Assert.Equal(new Outbreak.Client.Presentation.Sprite("icons", "item:Bandage"), portrait.image);
    }

    /// <summary>
    /// Both rows really cast. Punch reaches the casting state without showing a bar, so casting
    /// alone is not enough.
    /// </summary>
    [Theory]
    [InlineData("Punch", false)]
    [InlineData("Heavy Blow", true)]
    public void The_cast_bar_is_shown_only_while_casting_a_skill_that_asks_for_it(string skillName, bool shown)
    {
        using HudWorld w = new();
        (Player ann, Player local) = w.Character("Brawler", "Ann", Vector2.Zero);
        (Player bob, _) = w.Character("Marksman", "Bob", new Vector2(1, 0), clientIndex: 1);
        int index = ann.GetSkillIndexByName(skillName);
        Skill learned = ann.skills[index];
        learned.level = 1;
        // The changed skill is assigned back through the list's indexer, so the list itself takes
        // part in the change.
        ann.skills[index] = learned;
        UICastBar castBar = new();
        castBar.Update(local);
        Assert.False(castBar.visible);

        ann.target = bob;
        ann.currentSkill = index;
        // The bar is updated only once the client has both the casting state and the skill index,
        // as it reads the client's copy.
        w.WaitUntil(() => local.state == EntityState.Casting && local.currentSkill == index, "the cast to start on the client");
        castBar.Update(local);

        Assert.Equal(shown, castBar.visible);
        if (!shown) return;
        Assert.Equal("Heavy Blow", castBar.skillNameText);
        Assert.InRange(castBar.fraction, 0f, 1f);
        // Accepts 0.0s to 0.9s or exactly 1.0s, because the moment within the cast at which the
        // client is read is not fixed.
        Assert.Matches(@"^(0\.\d|1\.0)s$", castBar.progressText);

        w.WaitUntil(() => local.state != EntityState.Casting, "the cast to end");
        castBar.Update(local);
        Assert.False(castBar.visible);
    }
}
