/*
 * Drives a BotChat through Ann's client replica and reads the result in Bob's chat window, so the
 * lines pass through the server like typed ones. In a party the bot starts with the party channel
 * and then switches to local; without one it stays local.
 */
using Outbreak.Bots;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Chat;

/// <summary>Bots talk through the chat as players do: locally, and in a party every other line.</summary>
public sealed class BotChatTests
{
    [Theory]
    [InlineData(false, new[] { ChatChannel.Local, ChatChannel.Local })]
    [InlineData(true, new[] { ChatChannel.Party, ChatChannel.Local })]
    public void A_bot_says_its_lines_locally_or_to_its_party(bool inParty, ChatChannel[] channels)
    {
        using ChatWorld w = new();
        if (inParty)
        {
            Party party = new() { partyId = 9, members = ["Ann", "Bob"] };
            w.ann.party = party;
            w.bob.party = party;
            w.world.Step(3);
        }
        // Short pauses between lines keep the wait below brief.
        BotChat bot = new(new Random(1)) { minInterval = 0.2, maxInterval = 0.4 };

        w.world.harness.WaitUntil(() =>
        {
            bot.Act(w.world.Replica(w.ann));
            return w.Said(w.bob).Count >= channels.Length;
        }, "two lines of the bot");

        // The bot may have said more than two lines by now, so the rest is cut off.
        Assert.Equal(channels, w.Said(w.bob).Take(channels.Length).Select(l => l.template));
        Assert.All(w.Said(w.bob), l => Assert.Equal("Ann", l.sender));
    }
}
