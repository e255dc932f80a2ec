/*
 * Checks the texts and attribute buttons of the character sheet model against a running server
 * with one client. Each test builds a PanelWorld, spawns a Brawler and asks the model about the
 * client's player, w.local. Server values are changed on the object Brawler returns, and attribute
 * points are spent from the client, so the world must step before the other side is read.
 */
using Outbreak.Client.UI.Items;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Items;

/// <summary>The character sheet of a level-1 Brawler without equipment: health 150, mana 60, melee
/// damage 6, critical chance 0.02, block chance 0.05, speed 3.5.</summary>
public class CharacterInfoTests
{
    [Theory]
    [InlineData(CharacterStat.Level, "1")]
    [InlineData(CharacterStat.HealthMax, "150")]
    [InlineData(CharacterStat.ManaMax, "60")]
    [InlineData(CharacterStat.MeleeDamage, "6")]
    [InlineData(CharacterStat.CriticalChance, "2%")]
    [InlineData(CharacterStat.BlockChance, "5%")]
    [InlineData(CharacterStat.StunResistance, "0%")]
    [InlineData(CharacterStat.Speed, "3.5")]
    [InlineData(CharacterStat.ExperienceMax, "100")]
    [InlineData(CharacterStat.Strength, "0")]
    public void Each_statistic_shows_in_its_format(CharacterStat stat, string expected)
    {
        using PanelWorld w = new();
        w.Brawler(p => p.equipment.Clear());

        Assert.Equal(expected, new CharacterInfoModel().Text(w.local, stat));
    }

    [Fact]
    public void A_value_that_changes_shows_its_new_text()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        // One model serves both reads, so a text kept from the first read would make the second
        // assertion fail.
        CharacterInfoModel model = new();
        Assert.Equal("0", model.Text(w.local, CharacterStat.SkillExperience));

        server.skillExperience = 1234;
        w.Step(2);

        Assert.Equal("1234", model.Text(w.local, CharacterStat.SkillExperience));
    }

    [Fact]
    public void The_attribute_buttons_spend_points_while_there_are_points_to_spend()
    {
        using PanelWorld w = new();
        Player server = w.Brawler();
        Assert.True(CharacterInfoModel.AttributeButtonsEnabled(w.local));   // 2 points at level 1

        // Two points less one for Strength and one for Accuracy leaves none, so the third call
        // returns false and Stamina stays 0. The steps between calls let the server handle a
        // request and the client see the result.
        Assert.True(CharacterInfoModel.Increase(w.local, PlayerAttribute.Strength));
        w.Step(3);
        Assert.True(CharacterInfoModel.Increase(w.local, PlayerAttribute.Accuracy));
        w.Step(3);

        Assert.Equal((1, 1), (server.strength, server.accuracy));
        Assert.False(CharacterInfoModel.AttributeButtonsEnabled(w.local));
        Assert.False(CharacterInfoModel.Increase(w.local, PlayerAttribute.Stamina));
        w.Step(3);
        Assert.Equal(0, server.stamina);
    }
}
