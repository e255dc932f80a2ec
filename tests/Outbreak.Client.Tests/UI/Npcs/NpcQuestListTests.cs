/*
 * Tests the quest giver's list: which quests it offers, when one can be accepted or handed in, and
 * which offer a click refers to. OpenList targets the NPC and opens the list on the client. After
 * that a test changes the server's player or clicks, calls Settle so that commands and results
 * cross the network, and calls list.Update to rebuild the entries from the client's copy. The
 * shipped chain matters: "Rags for Bandages" is offered once "Clear the Meadow" is completed.
 */
using Outbreak.Client.UI.Npcs;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Npcs;

/// <summary>The quest giver's list of quests for a Brawler next to it, on the shipped quest chain.</summary>
public class NpcQuestListTests
{
    /// <summary>
    /// Show opens the list and Update fills its entries, so both must run before a test reads them.
    /// </summary>
    static NpcQuestsModel OpenList(NpcPanelWorld w, Player server, Npc npc)
    {
        w.Talk(server, npc);
        NpcQuestsModel list = new();
        Assert.True(list.Show(w.local));
        Assert.True(list.Update(w.local));
        return list;
    }

    /// <summary>
    /// A quest already handed in, which unlocks the next one of the chain without playing through
    /// it.
    /// </summary>
    static Quest Done(string name) => new(NpcPanelWorld.Quest(name)) { completed = true };

    /// <summary>
    /// Puts a sword in each slot from the given index to the end, overwriting what is there; slots
    /// before it are left alone.
    /// </summary>
    static void FillInventory(Player p, int from)
    {
        for (int i = from; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(NpcPanelWorld.Item("Wooden Sword")));
    }

    [Fact]
    public void A_new_character_is_offered_the_first_quest_and_accepting_it_turns_the_entry_into_its_progress()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        NpcQuestsModel list = OpenList(w, server, w.Npc("NpcQuestGiver"));

        NpcQuestEntry offer = Assert.Single(list.entries);   // every other quest of the chain needs the one before
        Assert.Equal(NpcQuestsModel.Accept, offer.actionText);
        Assert.True(offer.actionEnabled);
        // The position of the offer in the NPC's own quests, not the row in the list; the two
        // differ in the tests below.
        Assert.Equal(0, offer.commandIndex);
        Assert.Contains("ZombieWalker killed: 0/5", offer.description);
        Assert.DoesNotContain("{", offer.description);

        Assert.True(list.Click(w.local, 0));
        Assert.True(list.visible);   // accepting leaves the list open
        w.Settle();
        Assert.True(server.HasActiveQuest("Clear the Meadow"));

        // Sets the progress on the server instead of killing zombies; Settle brings it to the
        // client before the list is updated.
        server.quests[0] = server.quests[0] with { progress = 2 };
        w.Settle();
        list.Update(w.local);
        NpcQuestEntry taken = Assert.Single(list.entries);
        Assert.Equal(NpcQuestsModel.Complete, taken.actionText);
        Assert.False(taken.actionEnabled);                     // 2 of 5: not yet
        Assert.Contains("killed: 2/5", taken.description);
        // The button is disabled at 2 of 5, so the click is refused and nothing is sent.
        Assert.False(list.Click(w.local, 0));
    }

    [Fact]
    public void A_fulfilled_quest_whose_reward_does_not_fit_warns_and_cannot_be_handed_in_until_there_is_room()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler(p =>
        {
            p.quests.Add(Done("Clear the Meadow"));
            p.quests.Add(new Quest(NpcPanelWorld.Quest("Rags for Bandages")));
            // Six pieces for a quest that takes five: one stays behind, so slot 0 does not become
            // free for the reward and the inventory is really full.
            p.inventory[0] = new ItemSlot(new Item(NpcPanelWorld.Item("Cloth")), 6);
            FillInventory(p, 1);
        });
        NpcQuestsModel list = OpenList(w, server, w.Npc("NpcQuestGiver"));

        NpcQuestEntry full = Assert.Single(list.entries);
        Assert.EndsWith("\n<color=red>Not enough inventory space!</color>", full.description);
        Assert.Equal(NpcQuestsModel.Complete, full.actionText);
        Assert.False(full.actionEnabled);

        // Frees one slot on the server, which is all the room the single First Aid Kit needs.
        server.inventory[3] = default;
        w.Settle();
        list.Update(w.local);
        NpcQuestEntry room = Assert.Single(list.entries);
        Assert.DoesNotContain("Not enough inventory space!", room.description);
        Assert.True(room.actionEnabled);
        // Read just before handing in, so the check below measures the quest's reward of 20 alone.
        long gold = server.gold;

        Assert.True(list.Click(w.local, 0));
        Assert.False(list.visible);   // handing in closes the list
        w.Settle();
        Assert.True(server.HasCompletedQuest("Rags for Bandages"));
        Assert.Equal(gold + 20, server.gold);
        Assert.Equal(1, server.InventoryCount(new Item(NpcPanelWorld.Item("First Aid Kit"))));
        Assert.Equal(1, server.inventory[0].amount);   // five of the six pieces of cloth went with the quest
    }

    [Fact]
    public void A_quest_listed_once_to_accept_and_once_to_hand_in_names_the_offer_that_takes_each_action()
    {
        using NpcPanelWorld w = new();
        Player server = w.Brawler();
        Npc npc = w.Npc("NpcQuestGiver");
        Npc seen = w.panels.Replica(npc);
        ScriptableQuest meadow = NpcPanelWorld.Quest("Clear the Meadow");
        // The same quest in two offers: index 0 can only accept it, index 1 can only complete it.
        ScriptableQuestOffer[] split =
        [
            new() { quest = meadow, completeHere = false },
            new() { quest = meadow, acceptHere = false },
        ];
        // Both copies of the NPC get the same offers, because the client's list picks an index
        // that the server then looks up in its own.
        npc.quests = split;
        seen.quests = split;
        NpcQuestsModel list = OpenList(w, server, npc);

        // The second offer is not listed yet, since there is nothing to hand in before the quest
        // is accepted.
        Assert.Equal(0, Assert.Single(list.entries).commandIndex);
        list.Click(w.local, 0);
        w.Settle();
        // 5 of 5 fulfils the quest, so the list must now switch to the offer that completes it.
        server.quests[0] = server.quests[0] with { progress = 5 };
        w.Settle();
        list.Update(w.local);

        NpcQuestEntry handIn = Assert.Single(list.entries);
        Assert.Equal(1, handIn.commandIndex);
        Assert.True(handIn.actionEnabled);
        // Clicks row 0 of the list, while the command it sends names offer 1.
        Assert.True(list.Click(w.local, 0));
        w.Settle();
        Assert.True(server.HasCompletedQuest("Clear the Meadow"));
    }

    [Fact]
    public void A_quest_handed_in_leaves_the_list_and_the_next_one_of_the_chain_is_offered()
    {
        using NpcPanelWorld w = new();
        // Starts with the first quest already completed instead of handing it in here.
        Player server = w.Brawler(p => p.quests.Add(Done("Clear the Meadow")));
        NpcQuestsModel list = OpenList(w, server, w.Npc("NpcQuestGiver"));

        NpcQuestEntry next = Assert.Single(list.entries);
        Assert.Contains("Rags for Bandages", next.description);
        // The completed quest takes no row, but it still counts in the NPC's offers: the only
        // entry is row 0 and refers to offer 1.
        Assert.Equal(1, next.commandIndex);
        Assert.Equal(NpcQuestsModel.Accept, next.actionText);
    }
}
