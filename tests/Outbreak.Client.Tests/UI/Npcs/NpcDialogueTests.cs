/*
 * Tests the dialogue that opens for a targeted NPC and the trading, quest and revive panels it
 * leads to. NpcPanelWorld runs a server and a client: the server's player gets the target, and the
 * panel models are fed w.local, the client's copy of that player. Show opens a panel if the target
 * is an NPC within reach. Update is then called once a frame, refreshes the buttons and returns
 * false once the panel has closed. A click therefore comes after Show and Update.
 */
using System.Numerics;
using Outbreak.Client.UI.Items;
using Outbreak.Client.UI.Npcs;
using Outbreak.Engine.Input;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Npcs;

/// <summary>The NPC dialogue of a Brawler next to one of the town's people.</summary>
public class NpcDialogueTests
{
    /// <summary>
    /// The models wired together as the dialogue needs them: it gets the other panels and the
    /// inventory toggle, so that its buttons can open them.
    /// </summary>
    sealed class Panels
    {
        public readonly NpcTradingModel trading = new();
        public readonly NpcQuestsModel quests = new();
        public readonly NpcReviveModel revive = new();
        public readonly PanelToggle inventory = new(KeyCode.I);
        public readonly NpcDialogueModel dialogue;

        public Panels() => dialogue = new NpcDialogueModel(trading, quests, revive, inventory);
    }

    /// <summary>
    /// 50 units from the origin where the Brawler stands, so arriving there also takes the player
    /// out of the NPC's reach.
    /// </summary>
    static readonly NpcTeleportDestination Across = new() { name = "Outpost", position = new Vector2(40, 30) };

    /// <summary>
    /// Builds the setup that NpcPanelWorld.Npc runs on the server's NPC and again on the client's
    /// copy. A service that is off is cleared, so the template's own offers do not leak into a
    /// test. Guild management is on in each case, to show that its button stays hidden all the
    /// same.
    /// </summary>
    static Action<Npc> Offering(bool trading, bool teleport, bool quests, bool revive) => npc =>
    {
        npc.saleItems = trading ? [NpcPanelWorld.Item("Bandage")] : [];
        npc.teleportTo = teleport ? Across : null;
        npc.quests = quests ? [new ScriptableQuestOffer { quest = NpcPanelWorld.Quest("Clear the Meadow") }] : [];
        npc.offersSummonableRevive = revive;
        npc.offersGuildManagement = true;
    };

    [Theory]
    //          trading teleport quests revive
    [InlineData(true,   false,   false, true)]
    [InlineData(false,  true,    false, false)]
    [InlineData(false,  false,   true,  false)]
    [InlineData(true,   true,    true,  true)]
    [InlineData(false,  false,   false, false)]
    public void The_dialogue_shows_a_button_for_each_service_the_npc_offers(bool trading, bool teleport, bool quests, bool revive)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        // Talk returns the client's copy of the NPC, the one whose welcome text the dialogue
        // shows.
        Npc seen = w.Talk(server, w.Npc("NpcQuestGiver", services: Offering(trading, teleport, quests, revive)));
        Panels p = new();

        Assert.True(p.dialogue.Show(w.local));
        Assert.True(p.dialogue.Update(w.local));

        Assert.Equal(seen.welcome, p.dialogue.welcome);
        Assert.NotEqual("", p.dialogue.welcome);
        Assert.Equal(trading, p.dialogue.tradingButtonVisible);
        Assert.Equal(teleport, p.dialogue.teleportButtonVisible);
        Assert.Equal(quests, p.dialogue.questsButtonVisible);
        Assert.Equal(revive, p.dialogue.reviveButtonVisible);
        Assert.False(p.dialogue.guildButtonVisible);   // offered, but there are no guilds
        Assert.Equal(teleport ? "Teleport: Outpost" : "", p.dialogue.teleportButtonText);
        string caption = p.dialogue.teleportButtonText;
        p.dialogue.Update(w.local);
        Assert.Same(caption, p.dialogue.teleportButtonText);   // no new text in a frame where nothing changed
    }

    [Fact]
    public void The_quests_button_goes_once_the_npc_has_no_quest_left_for_the_player()
    {
        using NpcPanelWorld w = new();
        // The NPC does offer a quest here, so it is the player's level that hides the button, not
        // an empty list.
        Player server = w.Brawler(p => p.level = 0);   // below the quest's level
        w.Talk(server, w.Npc("NpcQuestGiver", services: Offering(false, false, true, false)));
        Panels p = new();
        p.dialogue.Show(w.local);

        p.dialogue.Update(w.local);

        Assert.False(p.dialogue.questsButtonVisible);
        // A click on a hidden button is refused and returns false.
        Assert.False(p.dialogue.ClickQuests(w.local));
    }

    [Fact]
    public void A_service_button_opens_its_panel_with_the_inventory_where_items_are_dragged_and_closes_the_dialogue()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        w.Talk(server, w.Npc("NpcMerchant", services: Offering(true, false, false, true)));
        Panels p = new();

        p.dialogue.Show(w.local);
        p.dialogue.Update(w.local);
        Assert.True(p.dialogue.ClickTrading(w.local));
        Assert.False(p.dialogue.visible);
        Assert.True(p.trading.visible);
        Assert.True(p.inventory.visible);

        // Trading has already opened the inventory; it is hidden again to prove that the revive
        // button opens it too.
        p.inventory.visible = false;
        p.dialogue.Show(w.local);
        p.dialogue.Update(w.local);
        Assert.True(p.dialogue.ClickRevive(w.local));
        Assert.False(p.dialogue.visible);
        Assert.True(p.revive.visible);
        Assert.True(p.inventory.visible);

        p.dialogue.Show(w.local);
        p.dialogue.Update(w.local);
        Assert.False(p.dialogue.ClickQuests(w.local));   // no quests here: no button, nothing opens
        Assert.False(p.quests.visible);
        Assert.True(p.dialogue.visible);
    }

    [Fact]
    public void The_teleport_button_sends_the_player_to_the_destination_and_leaves_the_dialogue_open()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        w.Talk(server, w.Npc("NpcTeleporter", services: Offering(false, true, false, false)));
        Panels p = new();
        p.dialogue.Show(w.local);
        p.dialogue.Update(w.local);

        Assert.True(p.dialogue.ClickTeleport(w.local));
        Assert.True(p.dialogue.visible);
        // The click only sends a command. The server's player moves, and the client learns of it,
        // during these steps.
        w.Settle();

        Assert.True(Vector2.Distance(Across.position, server.position) < 0.1f, $"the player is at {server.position}");
        Assert.False(p.dialogue.Update(w.local));   // far away now, and without a target: it closes
    }

    [Theory]
    [InlineData("the player walks away")]
    [InlineData("the player targets something else")]
    [InlineData("the player targets nothing")]
    [InlineData("there is no local player")]
    public void Every_npc_panel_closes_in_the_first_frame_the_npc_is_no_longer_the_target_within_reach(string why)
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        Npc merchant = w.Npc("NpcMerchant");
        // On the other side of the player at the same distance, so both NPCs are in reach and only
        // the change of target can close the panels.
        Npc other = w.Npc("NpcQuestGiver", new Vector2(-1.2f, 0));
        w.Talk(server, merchant);
        Panels p = new();
        // The panels' methods are put in arrays so that the same checks run over all four. They
        // are opened directly, not through the dialogue's buttons, which would close the dialogue.
        Func<Player, bool>[] opens = [p.dialogue.Show, p.trading.Show, p.quests.Show, p.revive.Show];
        foreach (Func<Player, bool> open in opens) Assert.True(open(w.local));
        Func<Player?, bool>[] updates = [p.dialogue.Update, p.trading.Update, p.quests.Update, p.revive.Update];
        Player? frameOf = w.local;
        // Checks that the panels stay open while nothing has changed; otherwise the closing below
        // would prove nothing.
        foreach (Func<Player?, bool> update in updates) Assert.True(update(frameOf));

        switch (why)
        {
            case "the player walks away":
                // Moves the client's player to about 3.2 units from the merchant, which still is
                // the target.
                w.local.agent!.Warp(new Vector2(0, 3));
                w.panels.Step(5);
                break;
            case "the player targets something else":
                w.Talk(server, other);   // in reach too, but not the NPC the panels were opened for
                break;
            case "the player targets nothing":
                server.target = null;
                // The target is cleared on the server, but the panels read the client's copy, so
                // the test waits for it to arrive.
                w.panels.harness.WaitUntil(() => w.local.target == null, "the client to see no target");
                break;
            default:
                // Passes null to Update, as in a frame without a local player; the panels must
                // close rather than fail.
                frameOf = null;
                break;
        }

        foreach (Func<Player?, bool> update in updates) Assert.False(update(frameOf));
        Assert.False(p.dialogue.visible || p.trading.visible || p.quests.visible || p.revive.visible);
    }

    [Fact]
    public void A_panel_does_not_open_for_an_npc_out_of_reach_or_a_target_that_is_no_npc()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        // Three units away: the NPC can be the target and still be too far to talk to.
        w.Talk(server, w.Npc("NpcMerchant", new Vector2(3, 0)));
        Panels p = new();

        Assert.False(p.dialogue.Show(w.local));
        Assert.False(p.dialogue.Update(w.local));

        // Placed where an NPC would be within reach, so the panel is refused for the kind of
        // target and not for the distance.
        Monster zombie = w.panels.DeadZombie(NpcPanelWorld.InReach, 0);
        server.target = zombie;
        w.panels.harness.WaitUntil(() => w.local.target is Monster, "the client to see the zombie as the target");
        Assert.False(p.trading.Show(w.local));
    }
}
