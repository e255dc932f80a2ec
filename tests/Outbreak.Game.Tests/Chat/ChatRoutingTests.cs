/*
 * Checks who receives a chat line once the server has handled it. Ann types through her own
 * client, and the tests then read the windows of Ann, Bob and Cid. To show that a line did not
 * arrive, a test first waits for a whispered marker through Flush, because an empty window alone
 * could mean that the line is still under way. The messages are compared whole, so the label and
 * the reply prefix count as well as the text.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Chat;

/// <summary>The server routes each channel to its receivers only and drops what fails its checks.</summary>
public sealed class ChatRoutingTests
{
    [Fact]
    public void A_local_line_reaches_the_speaker_and_its_observers_only()
    {
        using ChatWorld w = new();

        Assert.Equal("", w.ChatOf(w.ann).OnSubmit("hello all"));
        w.WaitForLine(w.bob, "hello all");
        w.WaitForLine(w.ann, "hello all");
        // Bob has the line by now, so the server has already routed it. A copy for Cid would have
        // arrived ahead of this later marker.
        w.Flush(w.cid, w.bob);

        Assert.Equal(new ChatMessage("Ann", "", "hello all", "/w Ann ", ChatChannel.Local), w.Said(w.ann).Single());
        Assert.Equal(new ChatMessage("Ann", "", "hello all", "/w Ann ", ChatChannel.Local), w.Said(w.bob).Single());
        Assert.DoesNotContain(w.Said(w.cid), l => l.message == "hello all");
    }

    [Fact]
    public void A_party_line_reaches_every_online_member_wherever_it_is_and_nobody_else()
    {
        using ChatWorld w = new();
        // Dan is a member without a character in the world; the line must still reach the others.
        Party party = new() { partyId = 7, members = ["Ann", "Cid", "Dan"] };
        w.ann.party = party;
        w.cid.party = party;
        w.world.Step(3);

        // Cid is out of Ann's sight, so this line can reach him through the party but not as a
        // local one.
        Assert.Equal("/p ", w.ChatOf(w.ann).OnSubmit("/p to the crypt"));
        w.WaitForLine(w.cid, "to the crypt");
        w.WaitForLine(w.ann, "to the crypt");
        w.Flush(w.bob, w.cid);

        Assert.Equal(new ChatMessage("Ann", "(Party)", "to the crypt", "/w Ann ", ChatChannel.Party), w.Said(w.cid).Single());
        Assert.DoesNotContain(w.Said(w.bob), l => l.message == "to the crypt");
    }

    [Fact]
    public void A_guild_line_reaches_the_online_members_whose_guild_is_the_same()
    {
        using ChatWorld w = new();
        Guild guild = new("Wardens", "Ann", 1);
        // Bob is put in the member list on purpose, while his own guild is set to another below.
        // Being listed is not enough to receive the line.
        guild.members = [.. guild.members!, new GuildMember("Cid", 1, true, GuildRank.Member), new GuildMember("Bob", 1, true, GuildRank.Member)];
        w.ann.guild = guild;
        w.cid.guild = guild;
        w.bob.guild = new Guild("Others", "Bob", 1);   // listed by Ann's copy, but no longer a member
        w.world.Step(3);

        Assert.Equal("/g ", w.ChatOf(w.ann).OnSubmit("/g meet at the gate"));
        w.WaitForLine(w.cid, "meet at the gate");
        w.WaitForLine(w.ann, "meet at the gate");
        w.Flush(w.bob, w.cid);

        Assert.Equal(new ChatMessage("Ann", "(Guild)", "meet at the gate", "/w Ann ", ChatChannel.Guild), w.Said(w.cid).Single());
        Assert.DoesNotContain(w.Said(w.bob), l => l.message == "meet at the gate");
    }

    [Fact]
    public void A_whisper_reaches_the_named_player_and_its_copy_the_sender()
    {
        using ChatWorld w = new();

        Assert.Equal("/w Cid ", w.ChatOf(w.ann).OnSubmit("/w Cid are you near"));
        w.WaitForLine(w.cid, "are you near");
        w.WaitForLine(w.ann, "are you near");

        // The receiver's copy names the sender and the sender's copy names the receiver. The reply
        // prefix follows that name, so Ann answers Cid from her window and Cid answers Ann from
        // his.
        Assert.Equal(new ChatMessage("Ann", "(FROM)", "are you near", "/w Ann ", ChatChannel.Whisper), w.Said(w.cid).Single());
        Assert.Equal(new ChatMessage("Cid", "(TO)", "are you near", "/w Cid ", ChatChannel.Whisper), w.Said(w.ann).Single());
    }

    [Fact]
    public void A_whisper_to_a_player_who_is_not_online_shows_nothing_not_even_the_senders_copy()
    {
        using ChatWorld w = new();

        // The client accepts the line and keeps the prefix, as it does for a name that exists; the
        // missing player shows in the empty window below.
        Assert.Equal("/w Nobody ", w.ChatOf(w.ann).OnSubmit("/w Nobody hello"));
        w.Flush(w.ann, w.bob);

        Assert.Empty(w.Said(w.ann));
    }

    /// <summary>
    /// Pairs of a label, shown when an assertion fails, and the typed line. 71 is one above the
    /// longest text that Seventy_characters_are_delivered sends, and it counts the text without the
    /// channel prefix.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "local, 71 characters", new string('a', 71) },
        { "local, a line break", "hi\n[Server] Bob was banned" },
        { "local, a carriage return", "hi\rforged" },
        { "local, a bell", "ding\u0007" },
        { "local, a direction override", "abc\u202Edef" },
        { "local, a line separator", "one\u2028two" },
        { "local, an invisible space", "Ann\u200B" },
        { "party, 71 characters", "/p " + new string('a', 71) },
        { "party, in no party", "/p anyone?" },
        { "guild, in no guild", "/g anyone?" },
        { "whisper, 71 characters", "/w Bob " + new string('a', 71) },
        { "whisper, a line break", "/w Bob hi\nforged" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void The_server_drops_what_is_too_long_unprintable_or_without_membership_and_logs_no_text_of_it(string why, string typed)
    {
        using ChatWorld w = new();
        using LogCapture log = LogCapture.Start();

        w.ChatOf(w.ann).OnSubmit(typed);
        // Both windows are waited for, since a dropped line must show neither at Bob, who would
        // receive it, nor as Ann's own copy.
        w.Flush(w.bob, w.cid);
        w.Flush(w.ann, w.cid);

        Assert.True(w.Said(w.bob).Count == 0, why);
        Assert.True(w.Said(w.ann).Count == 0, why);
        // The fragments come from the rows above: "aaaa" stands for the long texts, "anyone?" for
        // the lines without membership, the others for those with line breaks.
        Assert.DoesNotContain(log.messages, m => m.Contains("forged") || m.Contains("banned") || m.Contains("aaaa") || m.Contains("anyone?"));
    }

    [Theory]
    [InlineData("")]                 // local
    [InlineData("/p ")]
    [InlineData("/w Bob ")]
    public void Seventy_characters_are_delivered(string prefix)
    {
        using ChatWorld w = new();
        Party party = new() { partyId = 3, members = ["Ann", "Bob"] };
        w.ann.party = party;
        w.bob.party = party;
        w.world.Step(3);
        // The limit applies to the text alone: with "/w Bob " in front, 77 characters are typed
        // and the line still arrives.
        string longest = new('z', 70);

        w.ChatOf(w.ann).OnSubmit(prefix + longest);

        w.WaitForLine(w.bob, longest);
    }

    [Fact]
    public void Chat_over_the_rate_of_a_connection_is_dropped_silently()
    {
        using ChatWorld w = new();

        // The lines are submitted with no step between them, so they meet the limit as one burst.
        for (int i = 0; i < 12; i++) w.ChatOf(w.ann).OnSubmit("line " + i);
        // The markers come from Cid, whose connection has its own allowance; Ann's is used up by
        // the burst.
        w.Flush(w.bob, w.cid);
        w.WaitForLine(w.bob, "line 4");
        w.Flush(w.bob, w.cid);

        // The first ChatBurst lines must arrive, in order, and the rest be missing. The wait above
        // needs a burst of at least 5, and 12 lines show a drop only while the burst is below 12.
        Assert.Equal(Enumerable.Range(0, Player.ChatBurst).Select(i => "line " + i),
            w.Said(w.bob).Where(l => l.template == ChatChannel.Local).Select(l => l.message));
    }

    [Fact]
    public void Information_lines_from_the_server_and_from_the_client_itself_show_in_the_owners_chat_only()
    {
        using ChatWorld w = new();

        w.ann.SendInfoMessage("You died and lost 3 experience.");
        // This line is made on Ann's own client, while the one before is sent from the server's
        // object.
        w.world.Replica(w.ann, 0).ShowInfoMessage("Portal requires level 5");
        w.WaitForLine(w.ann, "You died and lost 3 experience.");
        w.Flush(w.bob, w.ann);

        // The two lines take different paths, so they are sorted by text here instead of relying
        // on which came first.
        Assert.Equal(
            [new ChatMessage("", "(Info)", "Portal requires level 5", "", ChatChannel.Info),
             new ChatMessage("", "(Info)", "You died and lost 3 experience.", "", ChatChannel.Info)],
            w.Said(w.ann).Where(l => l.template == ChatChannel.Info).OrderBy(l => l.message));
        Assert.DoesNotContain(w.Said(w.bob), l => l.template == ChatChannel.Info);
    }

    [Fact]
    public void A_character_entering_the_world_is_greeted_with_the_channels_and_examples()
    {
        using ChatWorld w = new();

        // Reads the raw lines because Said skips the greeting. Said skips GreetingLines of them,
        // so a greeting of another length needs that constant changed too, or the other chat tests
        // will see greeting lines or miss real ones.
        Assert.Equal(
            [
                ("", "(Info)", "Use /w NAME to whisper", ""),
                ("", "(Info)", "Use /p for party chat", ""),
                ("", "(Info)", "Use /g for guild chat", ""),
                ("", "(Info)", "Or click on a message to reply", ""),
                ("Someone", "(Guild)", "Anyone here?", "/g "),
                ("Someone", "(Party)", "Let's hunt!", "/p "),
                ("Someone", "(FROM)", "Are you there?", "/w Someone "),
                ("Someone", "", "Hello!", "/w Someone "),
            ],
            w.ChatOf(w.bob).lines.Take(ChatWorld.GreetingLines).Select(l => (l.sender, l.identifier, l.message, l.replyPrefix)));
    }
}
