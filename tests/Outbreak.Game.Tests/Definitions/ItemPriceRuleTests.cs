/*
 * Checks that an item whose sellPrice is above its buyPrice is rejected wherever content is read:
 * by ContentLoader, by the content check command and at server start. Items writes a temporary
 * content folder with a harmless potion and then the item under test, and each test passes that
 * folder's root to one of the three. All expect the error to point at the second document.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Content;
using Outbreak.Game.Tests.Content;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>An NPC never pays more for an item than it charges for it: otherwise buying and selling
/// it again makes gold without end.</summary>
public class ItemPriceRuleTests
{
    // The item under test is the second document, so its line is not simply the file's first.
    static TempContent Items(string tag, long buyPrice, long sellPrice) => new(("items/loot.yaml", $"""
        --- !PotionItem
        name: Bandage
        buyPrice: 10
        sellPrice: 2
        --- !{tag}
        name: Gold Tooth
        buyPrice: {buyPrice}
        sellPrice: {sellPrice}
        """));

    /// <summary>
    /// Equal prices pass, so only a strictly higher sellPrice is an error. A buyPrice of 0 gets no
    /// exemption: selling for 1 is already too much.
    /// </summary>
    [Theory]
    [InlineData("PotionItem", 10, 2, true)]
    [InlineData("PotionItem", 10, 10, true)]
    [InlineData("ScriptableItem", 0, 0, true)]
    [InlineData("PotionItem", 10, 11, false)]
    [InlineData("ScriptableItem", 0, 1, false)]
    [InlineData("WeaponItem", 100, 250, false)]
    public void An_item_that_sells_for_more_than_it_costs_is_a_content_error_at_its_definition(string tag, long buyPrice, long sellPrice, bool allowed)
    {
        using TempContent content = Items(tag, buyPrice, sellPrice);

        ContentSet set = new ContentLoader().Load(content.root);

        if (allowed)
        {
            Assert.Empty(set.errors);
            return;
        }
        ContentError error = Assert.Single(set.errors);
        Assert.Equal(("items/loot.yaml", 5), (error.file, error.line));
        Assert.Equal($"{tag} 'Gold Tooth': sellPrice {sellPrice} is above buyPrice {buyPrice}; an NPC must never pay more for an item than it charges", error.message);
    }

    [Fact]
    public void Content_check_lists_the_price_error_with_the_item_file_and_line()
    {
        using TempContent content = Items("PotionItem", 10, 50);
        StringWriter output = new();

        int code = ContentCommand.Check(content.root, output);

        Assert.Equal(ExitCodes.Failure, code);
        // The second 5 is the column: the tag's exclamation mark follows the four characters of
        // the document marker and its space.
        Assert.Contains("items/loot.yaml:5:5: PotionItem 'Gold Tooth': sellPrice 50 is above buyPrice 10", output.ToString());
        Assert.Contains("1 error(s)", output.ToString());
    }

    [Fact]
    public void The_server_does_not_start_on_an_item_that_sells_for_more_than_it_costs()
    {
        using TempContent content = Items("PotionItem", 10, 50);
        ServerHost host = new(new ServerSettings(0, Path.GetTempPath(), 30, content.root));
        using LogCapture log = LogCapture.Start();

        Assert.False(host.Start());

        // The refused start leaves no world behind.
        Assert.Null(host.world);
        // Only the end is matched, so the log line may carry text before the relative path.
        Assert.Contains(log.messages, m => m.EndsWith("items/loot.yaml:5:5: PotionItem 'Gold Tooth': sellPrice 50 is above buyPrice 10; an NPC must never pay more for an item than it charges", StringComparison.Ordinal));
        Assert.Contains(log.messages, m => m.Contains("1 error(s); the server does not start", StringComparison.Ordinal));
    }
}
