/*
 * Checks what becomes of a typed line on its way out: ParsePM is tested alone on whispers, then
 * OnSubmit with a client connected to a server. OnSubmit returns the text that stays in the input
 * field, which is the channel prefix after an accepted line and empty otherwise.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Chat;

/// <summary>What the player types: which channel it goes to, what stays in the input, what is only logged.</summary>
public sealed class ChatInputTests
{
    /// <summary>
    /// In "/w  hi" the second space ends an empty name, leaving "hi" as text. Without a space after
    /// the prefix or after the name, both parts come back empty.
    /// </summary>
    [Theory]
    [InlineData("/w Bob hello there", "Bob", "hello there")]
    [InlineData("/w Bob", "", "")]
    [InlineData("/w  hi", "", "hi")]
    [InlineData("/wBob hi", "", "")]
    [InlineData("hello", "", "")]
    public void A_whisper_splits_into_name_and_text_at_the_first_space_after_the_prefix(string typed, string name, string text) =>
        Assert.Equal((name, text), PlayerChat.ParsePM("/w", typed));

    /// <summary>
    /// The logged text joins name and message with a slash, so an empty name and "hi" give "/hi".
    /// </summary>
    [Theory]
    [InlineData("/w Bob hi", "/w Bob ", "Whisper: hi", null)]
    [InlineData("/w Bob", "", null, "invalid whisper format: /")]
    [InlineData("/w  hi", "", null, "invalid whisper format: /hi")]
    [InlineData("/w Ann hi", "", null, "cant whisper to self")]
    [InlineData("/wBob hi", "", null, "invalid whisper format: /")]
    [InlineData("hello there", "", "Local: hello there", null)]
    [InlineData("/p let's go", "/p ", "Party: let's go", null)]
    [InlineData("/p ", "", null, null)]
    [InlineData("/p    ", "", null, null)]
    [InlineData("/g gate", "/g ", "Guild: gate", null)]
    [InlineData("/party hi", "", null, null)]
    [InlineData("/help", "", null, null)]
    [InlineData("   ", "", null, null)]
    [InlineData("", "", null, null)]
    public void Typed_text_goes_to_its_channel_and_leaves_the_prefix_for_the_next_line(string typed, string inputAfter, string? sent, string? logged)
    {
        using ChatWorld w = new();
        Party party = new() { partyId = 4, members = ["Ann", "Bob"] };
        w.ann.party = party;
        w.ann.guild = new Guild("Wardens", "Ann", 1);
        w.world.Step(3);
        using LogCapture log = LogCapture.Start();

        Assert.Equal(inputAfter, w.ChatOf(w.ann).OnSubmit(typed));
        // The rows that send nothing need this wait: a window read at once would look empty even
        // with a line still on its way.
        w.Flush(w.ann, w.bob);

        Assert.Equal(sent == null ? [] : [sent],
            w.Said(w.ann).Select(l => l.template + ": " + l.message));
        if (logged != null) Assert.Contains(logged, log.messages);
    }

    [Fact]
    public void A_client_that_is_not_running_changes_nothing()
    {
        using PlayerWorld world = new();
        Player ann = world.Character("Ann");

        // Null means that nothing was handled, unlike the empty string, which clears the input.
        Assert.Null(ann.chat.OnSubmit("hello"));   // the server's object: no client runs in its world
    }
}
