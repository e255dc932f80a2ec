/*
 * Spawns a character of each listed class from the shipped templates and checks the catalogue it
 * carries: at least three named categories, none empty, and a positive price on each item, since
 * the mall refuses to sell at zero or below.
 */
using System.Numerics;
using Outbreak.Game.Definitions;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.ItemMall;

/// <summary>The item mall catalogue the shipped player classes carry.</summary>
public class ShippedCatalogueTests
{
    [Theory]
    [InlineData("Brawler")]
    [InlineData("Marksman")]
    public void Every_class_offers_several_categories_of_items_that_can_be_bought(string className)
    {
        using PlayerWorld w = new(1, ShippedContent.AddTemplates);
        Player player = w.harness.SpawnCharacter(w.harness.clients[0], className, "Buyer", Vector2.Zero);

        Assert.True(player.itemMallCategories.Length >= 3, "categories: " + player.itemMallCategories.Length);
        foreach (ItemMallCategory category in player.itemMallCategories)
        {
            Assert.False(string.IsNullOrWhiteSpace(category.category));
            Assert.NotEmpty(category.items);
            foreach (ScriptableItem item in category.items)
                Assert.True(item.itemMallPrice > 0, $"{category.category}: {item.name} has no coin price");
        }
        // Flattens the categories into one list, so an item offered twice is caught even when its
        // entries sit in different categories: Distinct would then return fewer items than the
        // list holds.
        ScriptableItem[] all = player.itemMallCategories.SelectMany(c => c.items).ToArray();
        Assert.Equal(all.Length, all.Distinct().Count());
    }
}
