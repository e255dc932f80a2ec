/*
 * Gives a character an exact inventory on the server, then lets a bot act on the owner's replica
 * until an answer is counted or world time passes five seconds. The bot sees the replica, while
 * the crafted item is looked for in the server's player, so both ends of the request are covered.
 */
using Outbreak.Bots;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>Bots craft the shipped recipes from what they carry, through the same request a player sends.</summary>
public class BotCraftTests
{
    static Item Named(string name) => new(ShippedContent.Item<ScriptableItem>(name));

    [Theory]
    [InlineData("Cloth:2", "Bandage")]
    [InlineData("Cloth:1;Plank:1;Scrap:1", "Arrow")]
    [InlineData("Duct Tape:1;Plank:3", "Wooden Sword")]
    [InlineData("Cloth:1;Scrap:1", null)]
    public void A_bot_carrying_a_recipes_ingredients_crafts_it_and_takes_the_answer(string carried, string? made)
    {
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            // Clears each slot the new character came with, so the bot can craft from nothing but
            // the listed stacks.
            for (int i = 0; i < p.inventory.Count; i++) p.inventory[i] = default;
            int slot = 0;
            foreach (string stack in carried.Split(';'))
                p.inventory[slot++] = new ItemSlot(Named(stack.Split(':')[0]), int.Parse(stack.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
        });
        Player me = w.Replica(player);
        BotCraft bot = new(new Random(3)) { minInterval = 0.1, maxInterval = 0.2 };

        w.harness.WaitUntil(() =>
        {
            bot.Act(me, me.world.time);
            return bot.successes + bot.failures > 0 || me.world.time > 5;
        }, "the bot's craft");

        // Cloth and Scrap without a Plank complete no recipe, so neither counter moves and the
        // time limit ends the wait.
        if (made == null)
        {
            Assert.Equal(0, bot.craftsRequested);
            return;
        }
        Assert.Equal(1, bot.craftsRequested);
        // The craft may fail its roll, so the test ties the counter to the inventory instead of
        // demanding success.
        Assert.Equal(bot.successes > 0, player.InventoryCount(Named(made)) > 0);
        Assert.Equal(CraftingState.None, me.craftingState);
        Assert.Equal([-1, -1, -1, -1, -1, -1], me.craftingIndices);
    }
}
