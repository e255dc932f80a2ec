/*
 * Drives a QuestLogModel against a player whose quests live on a server and reach the client
 * through world steps. Each test fills the server player's quests in the Brawler callback, updates
 * the model with the client's copy w.local, and reads the entries it built. Clicks and server
 * changes become visible in the entries at the next Update, so an Update comes between an action
 * and its check, and w.Step comes before that Update when the server was changed.
 */
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Client.UI.Quests;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Quests;

/// <summary>The quest log of a Brawler part of the way along the shipped quest chain.</summary>
public class QuestLogTests
{
    /// <summary>
    /// Looks the definition up by its exact name; Single throws when no quest or more than one
    /// bears it, so a renamed quest fails here and not in a later assertion.
    /// </summary>
    static Quest Of(string name, bool completed = false, int progress = 0) =>
        new(ScriptableQuest.All.Values.Single(q => q.name == name)) { completed = completed, progress = progress };

    /// <summary>
    /// Q flips the log's visibility, so tests press it in one Update and then pass a fresh
    /// InputState, which keeps the log open.
    /// </summary>
    static InputState Pressing(KeyCode key)
    {
        InputState input = new();
        input.SetKey(key, true);
        return input;
    }

    [Fact]
    public void The_log_lists_the_open_quests_in_order_and_leaves_out_the_handed_in_ones()
    {
        using PanelWorld w = new();
        // The callback sets up the quests; the returned player is the server's, while w.local is
        // the client's view of it.
        Player server = w.Brawler(p =>
        {
            p.quests.Add(Of("Clear the Meadow", completed: true));
            p.quests.Add(Of("Rags for Bandages"));
            p.quests.Add(Of("Scout the Lake"));
        });
        QuestLogModel log = new();

        Assert.True(log.Update(w.local, Pressing(KeyCode.Q), false));
        Assert.Equal(["[+] Rags for Bandages", "[+] Scout the Lake"], log.entries.Select(e => e.nameText));
        Assert.All(log.entries, e => Assert.Equal("", e.description));

        // The index counts the handed-in quest at 0 as well, so quests[1] is the quest the log
        // shows as entry 0. The changed copy has to be assigned back for the list to change.
        server.quests[1] = server.quests[1] with { completed = true };
        w.Step(4);
        log.Update(w.local, new InputState(), false);
        Assert.Equal(["[+] Scout the Lake"], log.entries.Select(e => e.nameText));
    }

    [Fact]
    public void A_click_on_a_name_shows_the_quest_tooltip_and_another_hides_it()
    {
        using PanelWorld w = new();
        w.Brawler(p => p.quests.Add(Of("Clear the Meadow", progress: 3)));
        QuestLogModel log = new();
        log.Update(w.local, Pressing(KeyCode.Q), false);

        // The toggle takes an entry index; the entry's sign and description follow at the next
        // Update.
        log.ToggleDescription(0);
        log.Update(w.local, new InputState(), false);
        QuestLogEntry open = Assert.Single(log.entries);
        Assert.Equal("[-] Clear the Meadow", open.nameText);
        Assert.True(open.expanded);
        Assert.Equal(w.local.quests[0].ToolTip(w.local), open.description);
        Assert.Contains("killed: 3/5", open.description);

        log.ToggleDescription(0);
        log.Update(w.local, new InputState(), false);
        Assert.Equal("[+] Clear the Meadow", log.entries[0].nameText);
        Assert.Equal("", log.entries[0].description);
    }

    [Fact]
    public void An_open_description_is_made_again_only_when_the_quests_or_the_inventory_change()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => p.quests.Add(Of("Clear the Meadow", progress: 1)));
        QuestLogModel log = new();
        log.Update(w.local, Pressing(KeyCode.Q), false);
        log.ToggleDescription(0);
        log.Update(w.local, new InputState(), false);
        string first = log.entries[0].description;

        w.Step(3);
        log.Update(w.local, new InputState(), false);
        // Same compares references, so a description rebuilt with equal text would fail too.
        Assert.Same(first, log.entries[0].description);

        server.quests[0] = server.quests[0] with { progress = 4 };
        w.Step(4);
        log.Update(w.local, new InputState(), false);
        Assert.Contains("killed: 4/5", log.entries[0].description);
    }

    [Theory]
    [InlineData(false, KeyCode.Q, false, true)]
    [InlineData(true, KeyCode.Q, false, false)]
    [InlineData(false, KeyCode.Q, true, false)]   // typing: Q belongs to the text
    [InlineData(false, KeyCode.I, false, false)]
    public void Q_shows_and_hides_the_log_unless_a_text_box_has_the_keyboard(bool shown, KeyCode key, bool typing, bool after)
    {
        using PanelWorld w = new();
        w.Brawler();
        QuestLogModel log = new();
        // Sets the starting state directly. With true, the Q press in the next Update hides the
        // log, so that Update returns false.
        log.toggle.visible = shown;

        Assert.Equal(after, log.Update(w.local, Pressing(key), typing));
        Assert.False(log.Update(null, new InputState(), false));   // no player: hidden
        Assert.Empty(log.entries);
    }
}
