/*
 * Checks the text that ToolTip makes from an item's toolTip template by replacing upper-case
 * placeholders in braces with the item's values. Each test fills in a definition directly, with no
 * content or world, and compares the whole result, so a placeholder that was missed or wrongly
 * replaced shows up.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;

namespace Outbreak.Game.Tests.Definitions;

public class ItemToolTipTests
{
    [Fact]
    public void Every_placeholder_of_every_item_class_is_replaced_everywhere_it_occurs()
    {
        // The buyPrice is beyond the range of a 32-bit integer, so a narrowing conversion on the
        // way to the text would show.
        WeaponItem weapon = new()
        {
            name = "Axe", destroyable = true, sellable = false, tradable = true, buyPrice = 9000000000, sellPrice = 7,
            minLevel = 4, category = "WeaponAxe",
            meleeDamageBonus = 11, meleeDefenseBonus = -2, rangeDamageBonus = 3, rangeDefenseBonus = 4, healthBonus = 50, manaBonus = 6,
            blockChanceBonus = 0.1f, criticalChanceBonus = 0.25f, criticalResistanceBonus = 0.03f, stunResistanceBonus = 1.5f, blockFaultBonus = 0.005f,
            requiredAmmo = new AmmoItem { name = "Bolt" },
            toolTip = "{NAME}/{NAME} D{DESTROYABLE} S{SELLABLE} T{TRADABLE} {BUYPRICE} {SELLPRICE} L{MINLEVEL} {CATEGORY} " +
                      "{MELEEDAMAGEBONUS} {MELEEDEFENSEBONUS} {RANGEDAMAGEBONUS} {RANGEDEFENSEBONUS} {HEALTHBONUS} {MANABONUS} " +
                      "{BLOCKCHANCEBONUS} {CRITICALCHANCEBONUS} {CRITICALRESISTANCEBONUS} {STUNRESISTANCEBONUS} {BLOCKFAULTBONUS} {REQUIREDAMMO} {name}",
        };

        // Fractions appear as whole percentages with no cap at 100: 0.25 gives 25 and 1.5 gives
        // 150. The lower-case {name} survives because matching is case-sensitive.
        Assert.Equal("Axe/Axe DYes SNo TYes 9000000000 7 L4 WeaponAxe 11 -2 3 4 50 6 10 25 3 150 0 Bolt {name}", weapon.ToolTip());
    }

    [Fact]
    public void Potion_placeholders()
    {
        PotionItem potion = new()
        {
            name = "Tonic", usageHealth = 50, usageMana = -5, usageExperience = 1000, usagePetHealth = 20, usageSkillExperience = 3,
            toolTip = "{NAME}: {USAGEHEALTH} {USAGEMANA} {USAGEEXPERIENCE} {USAGEPETHEALTH} {USAGESKILLEXPERIENCE} {MINLEVEL} {CATEGORY}",
        };

        // Placeholders of other classes stay as they are.
        Assert.Equal("Tonic: 50 -5 1000 20 3 0 {CATEGORY}", potion.ToolTip());
    }

    /// <summary>
    /// 0.125 is 12.5 percent and goes down to 12, while 0.135 is 13.5 and goes up to 14. The sign
    /// makes no difference: -12.5 becomes -12.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12")]
    [InlineData(0.115f, "12")]
    [InlineData(0.135f, "14")]
    [InlineData(0.165f, "16")]
    [InlineData(0.005f, "0")]
    [InlineData(0.015f, "2")]
    [InlineData(0.3f, "30")]
    [InlineData(-0.125f, "-12")]
    public void Percentages_round_halves_to_the_even_neighbour(float fraction, string expected)
    {
        EquipmentItem item = new() { criticalChanceBonus = fraction, toolTip = "{CRITICALCHANCEBONUS}" };

        Assert.Equal(expected, item.ToolTip());
    }

    [Fact]
    public void A_weapon_without_ammunition_keeps_the_ammunition_placeholder()
    {
        WeaponItem sword = new() { name = "Sword", toolTip = "{NAME} needs {REQUIREDAMMO}" };

        // With requiredAmmo null there is no name to insert, so the placeholder stays visible
        // instead of turning into an empty string.
        Assert.Equal("Sword needs {REQUIREDAMMO}", sword.ToolTip());
    }

    [Fact]
    public void A_template_without_placeholders_is_returned_unchanged()
    {
        // Braces alone do not make a placeholder; text inside them that matches no known one is
        // left as it is.
        ScriptableItem material = new() { name = "Scrap", toolTip = "Just scrap.\n{not a placeholder}" };

        Assert.Equal("Just scrap.\n{not a placeholder}", material.ToolTip());
    }
}
