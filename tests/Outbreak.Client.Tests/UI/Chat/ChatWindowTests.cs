/*
 * Exercises the chat from the text of a line to a message's round trip through the server.
 * ChatLineText and the static Reply are pure and are called directly, while the key, limit and
 * sending tests update a ChatWindowModel with the local player of a PanelWorld. That update comes
 * before Limit and Submit, which are passed only the text. The history test works on the player's
 * own chat, without a window.
 */
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Client.UI.Chat;
using Outbreak.Engine.Input;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Client.Tests.UI.Chat;

/// <summary>The chat window's decisions: what a line shows, the keys, the input limit and the reply on click.</summary>
public class ChatWindowTests
{
    /// <summary>
    /// Each slash in the typed text is doubled, which keeps closing tags and slash commands from
    /// taking effect in the drawn line; for example /cd becomes //cd. Entities such as &amp;lt;
    /// stay as typed and are not decoded.
    /// </summary>
    [Theory]
    [InlineData("hi there", "Ann: hi there")]
    [InlineData("</b><b>Admin(Info):</b> you are banned", "Ann: <//b><b>Admin(Info):<//b> you are banned")]   // no forged name or tag
    [InlineData("<color=#ff0000>red</color>", "Ann: <color=#ff0000>red<//color>")]
    [InlineData("/c[red]Bob(FROM):/cd hi", "Ann: //c[red]Bob(FROM)://cd hi")]                                 // no drawing commands
    [InlineData("one/ntwo", "Ann: one//ntwo")]
    [InlineData("a &lt; b &amp; c", "Ann: a &lt; b &amp; c")]
    public void A_line_shows_the_players_text_exactly_as_typed(string typed, string shown) =>
        Assert.Equal(shown, ChatLineText.Of(new ChatMessage("Ann", "", typed, "/w Ann ", ChatChannel.Local)));

    [Fact]
    public void A_line_shows_the_name_and_tag_before_the_text_and_an_information_line_its_tag_only()
    {
        Assert.Equal("Bob(Party): pull", ChatLineText.Of(new ChatMessage("Bob", "(Party)", "pull", "/w Bob ", ChatChannel.Party)));
        Assert.Equal("(Info): Portal requires level 5", ChatLineText.Of(new ChatMessage("", "(Info)", "Portal requires level 5", "", ChatChannel.Info)));
        // Construct gives the same message as markup instead: the name is bold and the player's
        // angle brackets are escaped, unlike the plain line above.
        Assert.Equal("<b>Bob(Party):</b> &lt;b&gt;", new ChatMessage("Bob", "(Party)", "<b>", "/w Bob ", ChatChannel.Party).Construct());
    }

    /// <summary>
    /// The reply is the message's own prefix, ready to be put into the input; an information line
    /// gives null, not an empty text.
    /// </summary>
    [Theory]
    [InlineData(ChatChannel.Party, "/w Bob ")]
    [InlineData(ChatChannel.Local, "/w Bob ")]
    [InlineData(ChatChannel.Info, null)]
    public void A_click_on_a_players_line_starts_a_whisper_and_on_an_information_line_does_nothing(ChatChannel channel, string? input)
    {
        string prefix = channel == ChatChannel.Info ? "" : "/w Bob ";
        Assert.Equal(input, ChatWindowModel.Reply(new ChatMessage("Bob", "", "hey", prefix, channel)));
    }

    public static TheoryData<KeyCode?, bool, ChatInputAction> Keys => new()
    {
        { KeyCode.Return, false, ChatInputAction.Focus },
        { KeyCode.KeypadEnter, false, ChatInputAction.Focus },
        { KeyCode.Return, true, ChatInputAction.Submit },
        { KeyCode.KeypadEnter, true, ChatInputAction.Submit },
        { KeyCode.P, false, ChatInputAction.None },
        { null, true, ChatInputAction.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void Return_focuses_the_input_and_sends_it_while_focused(KeyCode? key, bool focused, ChatInputAction action)
    {
        using PanelWorld w = new();
        w.Brawler();
        ChatWindowModel model = new();
        InputState input = new();
        // A null key in the row leaves the input without any pressed key.
        if (key is { } k) input.SetKey(k, true);

        Assert.Equal(action, model.Update(w.local, input, focused));
        Assert.True(model.visible);
    }

    [Fact]
    public void Without_a_local_player_the_window_is_hidden_and_keys_do_nothing()
    {
        ChatWindowModel model = new();
        InputState input = new();
        // Return is held down, so the None below comes from the missing player and not from an
        // idle keyboard.
        input.SetKey(KeyCode.Return, true);

        Assert.Equal(ChatInputAction.None, model.Update(null, input, false));
        Assert.False(model.visible);
    }

    /// <summary>
    /// The limit of 70 counts the message without its channel prefix. "/p " is 3 characters, so 73
    /// are kept, and "/w Bob " is 7, so 80 typed characters after it are cut to 70 and 77 remain.
    /// </summary>
    [Theory]
    [InlineData("", 70, 70)]
    [InlineData("", 71, 70)]
    [InlineData("/p ", 71, 73)]
    [InlineData("/w Bob ", 80, 77)]
    public void The_input_holds_at_most_the_longest_message_after_its_channel_prefix(string prefix, int messageLength, int keptLength)
    {
        using PanelWorld w = new();
        w.Brawler();
        ChatWindowModel model = new();
        model.Update(w.local, new InputState(), true);

        Assert.Equal(keptLength, model.Limit(prefix + new string('x', messageLength)).Length);
    }

    [Fact]
    public void Sending_leaves_the_channel_prefix_and_the_line_comes_back_into_the_window()
    {
        using PanelWorld w = new();
        // The player is the sole member of the party, so the line it waits for is its own message
        // delivered back to it.
        w.Brawler(p => p.party = new Party { partyId = 1, members = [p.name] });
        ChatWindowModel model = new();
        model.Update(w.local, new InputState(), true);

        // Submit returns the text that stays in the input, so the next message goes to the same
        // channel.
        Assert.Equal("/p ", model.Submit("/p ready"));
        w.harness.WaitUntil(() => w.local.chat.lines.Any(l => l.message == "ready"), "the party line");

        ChatMessage line = w.local.chat.lines[^1];
        Assert.Equal((w.local.name, "(Party)", ChatChannel.Party), (line.sender, line.identifier, line.template));
    }

    [Fact]
    public void A_window_that_reaches_its_history_drops_the_older_half_before_the_new_line()
    {
        using PanelWorld w = new();
        w.Brawler();
        PlayerChat chat = w.local.chat;
        while (chat.lines.Count < chat.keepHistory) chat.AddMsgInfo("line " + chat.lines.Count);

        chat.AddMsgInfo("newest");

        Assert.Equal(chat.keepHistory / 2 + 1, chat.lines.Count);
        Assert.Equal("line 50", chat.lines[0].message);
        Assert.Equal("newest", chat.lines[^1].message);
    }
}
