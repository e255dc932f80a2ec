/*
 * Checks UIMessageLine, the short list of fading messages on the HUD. Update takes the local
 * player, whose incoming messages the line then collects, and the seconds passed, which age the
 * lines. Two tests send real server messages to clients; the third passes no player and adds lines
 * by hand, so that it controls their ages exactly.
 */
using System.Numerics;
using Outbreak.Client.UI.Hud;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Hud;

public class MessageLineTests
{
    static string[] Texts(UIMessageLine line) => Enumerable.Range(0, line.count).Select(line.TextOf).ToArray();

    [Fact]
    public void The_death_penalty_lines_of_the_server_reach_the_message_line()
    {
        using HudWorld w = new();
        (Player ann, Player local) = w.Character("Brawler", "Ann", Vector2.Zero, configure: p => p.gold = 200);
        UIMessageLine line = new();
        line.Update(local, 0);

        ann.health = 0;
        // Updating inside the poll with zero seconds keeps the lines from ageing, however many
        // ticks the messages take.
        w.WaitUntil(() => { line.Update(local, 0); return line.count == 2; }, "the death lines");

        Assert.Equal(["You died and lost 5 experience.", "You died and lost 10 Zmoney."], Texts(line));
    }

    [Fact]
    public void A_new_local_player_is_listened_to_instead_of_the_old_one()
    {
        using HudWorld w = new();
        (Player ann, Player annLocal) = w.Character("Brawler", "Ann", Vector2.Zero);
        (Player bob, Player bobLocal) = w.Character("Marksman", "Bob", new Vector2(2, 0), clientIndex: 1);
        UIMessageLine line = new();
        line.Update(annLocal, 0);

        line.Update(bobLocal, 0);
        // Both messages are sent after the switch to Bob, so a listener left on Ann's player would
        // add a second line.
        ann.SendInfoMessage("for Ann");
        bob.SendInfoMessage("for Bob");
        w.Step(3);

        Assert.Equal(["for Bob"], Texts(line));
    }

    [Fact]
    public void Lines_fade_after_their_delay_and_go_and_only_the_last_few_stay()
    {
        UIMessageLine line = new() { maxLines = 3, fadeDelay = 4, fadeDuration = 2 };
        for (int i = 1; i <= 4; i++) line.Add("line " + i);
        Assert.Equal(["line 2", "line 3", "line 4"], Texts(line));

        line.Update(null, 4);
        line.Add("line 5");
        Assert.Equal([1f, 1f, 1f], Enumerable.Range(0, 3).Select(line.AlphaOf));

        line.Update(null, 1);
        Assert.Equal(["line 3", "line 4", "line 5"], Texts(line));
        Assert.Equal(0.5f, line.AlphaOf(0), 4);
        Assert.Equal(1f, line.AlphaOf(2));

        int revision = line.revision;
        line.Update(null, 1);
        Assert.Equal(["line 5"], Texts(line));
        Assert.NotEqual(revision, line.revision);
    }
}
