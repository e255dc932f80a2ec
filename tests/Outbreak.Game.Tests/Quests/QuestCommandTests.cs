/*
 * Checks the server's rules for accepting, advancing and handing in quests, mostly by changing one
 * condition of a case that otherwise succeeds. A test first installs the shipped content, then
 * registers its own quests and items, seeds a player's quest list and, where an NPC matters,
 * targets it. Accept and Complete send the request from the player's replica and deliver it, so
 * the assertions that follow read the server's result. Progress from kills and locations is tested
 * without requests, by acting on the server's world directly.
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Npcs;

namespace Outbreak.Game.Tests.Quests;

/// <summary>Accepting and handing in quests at an NPC through the owner's commands, progress from
/// kills (the killer's or the party's), from carried items and from quest locations, and the rewards.</summary>
public class QuestCommandTests
{
    /// <summary>
    /// Raised atomically and not reset, so tests running in parallel still get different numbers
    /// and their names cannot collide in the content.
    /// </summary>
    static int counter;

    static string Unique(string name) => $"{name} (quest test {Interlocked.Increment(ref counter)})";

    /// <summary>
    /// Renames before registering, because definitions are looked up by the hash of their name. An
    /// unnamed quest takes its type's name, giving for example "LocationQuest (quest test 4)".
    /// </summary>
    static T Quest<T>(T quest) where T : ScriptableQuest
    {
        quest.name = Unique(quest.name.Length > 0 ? quest.name : typeof(T).Name);
        return TestContent.Add(quest);
    }

    static ScriptableQuestOffer Offer(ScriptableQuest quest, bool acceptHere = true, bool completeHere = true) =>
        new() { quest = quest, acceptHere = acceptHere, completeHere = completeHere };

    /// <summary>A location quest visited at once: fulfilled as soon as the entry says progress 1.</summary>
    static Quest Entry(ScriptableQuest quest, int progress = 0, bool completed = false) =>
        new(quest) { progress = progress, completed = completed };

    /// <summary>
    /// The index is a position in the NPC's offers and is sent as it is, so a test can pass -1 or
    /// one past the end to see the server refuse it.
    /// </summary>
    static void Accept(NpcWorld w, Player player, int index)
    {
        w.Replica(player).RequestAcceptQuest(index);
        w.Deliver();
    }

    /// <summary>
    /// The index again counts the NPC's offers, not the entries in the player's own list.
    /// </summary>
    static void Complete(NpcWorld w, Player player, int index)
    {
        w.Replica(player).RequestCompleteQuest(index);
        w.Deliver();
    }

    // ---- the NPC checks ----------------------------------------------------------------------------

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void A_quest_is_accepted_only_by_an_idle_player_next_to_a_living_NPC(string situation, bool accepted)
    {
        TestContent.UseShipped();
        // The quest sets no level and no predecessor, so the situation alone decides whether it is
        // accepted.
        LocationQuest quest = Quest(new LocationQuest());
        using NpcWorld w = new() { offers = [Offer(quest)] };
        (Player player, _) = NpcSituations.Arrange(w, situation);

        Accept(w, player, 0);

        Assert.Equal(accepted ? 1 : 0, player.quests.Count);
    }

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void A_quest_is_handed_in_only_by_an_idle_player_next_to_a_living_NPC(string situation, bool completed)
    {
        TestContent.UseShipped();
        // With progress 1 in the entry the quest is already fulfilled, which leaves the situation
        // as the one thing that can stop the hand-in. The 7 gold shows that a refusal pays
        // nothing.
        LocationQuest quest = Quest(new LocationQuest { rewardGold = 7 });
        using NpcWorld w = new() { offers = [Offer(quest)] };
        (Player player, _) = NpcSituations.Arrange(w, situation, p => p.quests.Add(Entry(quest, progress: 1)));

        Complete(w, player, 0);

        Assert.Equal(completed, player.quests[0].completed);
        Assert.Equal(completed ? 7 : 0, player.gold);
    }

    // ---- accepting -----------------------------------------------------------------------------------

    /// <summary>Each case: what the player already has or lacks, the offer index, and whether the
    /// offered quest (level 3, after a predecessor) is accepted.</summary>
    public static TheoryData<string, int, bool> AcceptCases => new()
    {
        { "everything in order", 0, true },
        { "an index past the list", 2, false },
        { "a negative index", -1, false },
        { "an offer not accepted here", 1, false },
        { "one level too low", 0, false },
        { "the predecessor still active", 0, false },
        { "no predecessor entry", 0, false },
        { "the quest already active", 0, false },
        { "the quest already completed", 0, false },
        { "the limit of incomplete quests reached", 0, false },
        { "the limit reached by completed quests only", 0, true },
    };

    [Theory]
    [MemberData(nameof(AcceptCases))]
    public void Accepting_needs_the_level_the_completed_predecessor_a_free_place_and_a_quest_never_taken(string situation, int index, bool accepted)
    {
        TestContent.UseShipped();
        LocationQuest first = Quest(new LocationQuest { name = "First" });
        LocationQuest second = Quest(new LocationQuest { name = "Second", requiredLevel = 3, predecessor = first });
        LocationQuest other = Quest(new LocationQuest { name = "Other" });
        using NpcWorld w = new() { offers = [Offer(second), Offer(other, acceptHere: false)] };
        Player player = w.Character(configure: p =>
        {
            // Level 3 meets the requirement exactly and level 2 misses it by one, so both sides of
            // the boundary are covered.
            p.level = situation == "one level too low" ? 2 : 3;
            p.activeQuestLimit = 3;
            // The predecessor is present and completed unless the situation is about it, so the
            // other cases cannot be refused on its account.
            if (situation != "no predecessor entry") p.quests.Add(Entry(first, 1, completed: situation != "the predecessor still active"));
            if (situation == "the quest already active") p.quests.Add(Entry(second));
            if (situation == "the quest already completed") p.quests.Add(Entry(second, 1, completed: true));
            if (situation.StartsWith("the limit", StringComparison.Ordinal))
            {
                bool done = situation.EndsWith("only", StringComparison.Ordinal);
                // Three unfinished fillers reach the limit of 3 and block the quest. Three
                // completed ones, with the completed predecessor, make four entries but count as 0
                // incomplete, so the quest is accepted.
                for (int i = 0; i < 3; i++) p.quests.Add(Entry(Quest(new LocationQuest { name = "Filler" }), 0, done));
            }
        });
        player.target = w.Npc();
        int before = player.quests.Count;

        Accept(w, player, index);

        Assert.Equal(before + (accepted ? 1 : 0), player.quests.Count);
        // A newly accepted quest goes to the end of the list, with progress 0 and not completed.
        if (accepted) Assert.Equal(Entry(second), player.quests[^1]);
    }

    [Fact]
    public void Handing_in_a_quest_frees_a_place_under_the_limit_but_the_quest_is_never_taken_again()
    {
        TestContent.UseShipped();
        // Eleven quests are one more than the default limit: the first ten are held from the start
        // and the last waits for a free place.
        LocationQuest[] quests = Enumerable.Range(0, 11).Select(_ => Quest(new LocationQuest())).ToArray();
        using NpcWorld w = new() { offers = quests.Select(q => Offer(q)).ToArray() };
        Player player = w.Character(configure: p =>
        {
            // Progress 1 makes these entries fulfilled, so one can be handed in later without
            // visiting a place.
            for (int i = 0; i < 10; i++) p.quests.Add(Entry(quests[i], progress: 1));
        });
        player.target = w.Npc();

        Accept(w, player, 10);
        Assert.Equal(10, player.quests.Count);   // the default limit of 10 incomplete quests

        Complete(w, player, 0);
        // Nine quests are incomplete at this point, so there is room under the limit, and the
        // completed entry is what makes the server refuse.
        Accept(w, player, 0);
        Assert.Equal(10, player.quests.Count);   // the handed-in quest stays in the list, once
        // The request refused at first now succeeds: 9 incomplete quests become 10, and the
        // completed one brings the list to 11.
        Accept(w, player, 10);
        Assert.Equal(11, player.quests.Count);
        Assert.Equal((1, 10), (player.quests.Count(q => q.completed), player.CountIncompleteQuests()));
    }

    // ---- completing -------------------------------------------------------------------------------

    [Fact]
    public void Handing_in_pays_gold_experience_and_the_reward_item_and_marks_the_entry_completed()
    {
        TestContent.UseShipped();
        PotionItem medal = Defs.Item(new PotionItem { name = "Medal", maxStack = 5 });
        LocationQuest quest = Quest(new LocationQuest { rewardGold = 40, rewardExperience = 250, rewardItem = medal });
        using NpcWorld w = new() { offers = [Offer(quest)] };
        Player player = w.Character(configure: p =>
        {
            // Starting from 5 rather than 0 shows that the reward is added to the gold, 5 + 40 =
            // 45, and does not replace it.
            p.gold = 5;
            p.quests.Add(Entry(quest, progress: 1));
        });
        player.target = w.Npc();
        int levelBefore = player.level;

        Complete(w, player, 0);

        Assert.Equal(45, player.gold);
        Assert.True(player.level > levelBefore);   // 250 experience is more than the first level's 100
        Assert.Equal(1, player.InventoryCount(new Item(medal)));
        // Compares the whole entry: completing sets the flag and leaves the progress at 1.
        Assert.Equal(Entry(quest, 1, completed: true), player.quests[0]);
        Complete(w, player, 0);
        Assert.Equal(45, player.gold);             // once only
    }

    /// <summary>Each case: why the quest might not be handed in, and whether it is.</summary>
    public static TheoryData<string, bool> CompleteCases => new()
    {
        { "fulfilled", true },
        { "not fulfilled", false },
        { "not accepted", false },
        { "already completed", false },
        { "an offer not handed in here", false },
        { "no room for the reward item", false },
        { "gold that the reward would take past the largest amount", false },
    };

    [Theory]
    [MemberData(nameof(CompleteCases))]
    public void Handing_in_needs_an_active_fulfilled_quest_offered_for_it_here_and_room_for_the_reward(string situation, bool completed)
    {
        TestContent.UseShipped();
        // Stacks of one mean that a slot holding a filler cannot take the medal as well, so
        // filling the slots really leaves no room.
        PotionItem medal = Defs.Item(new PotionItem { name = "Medal", maxStack = 1 });
        PotionItem filler = Defs.Item(new PotionItem { name = "Filler", maxStack = 1 });
        LocationQuest quest = Quest(new LocationQuest { rewardGold = 10, rewardItem = medal });
        using NpcWorld w = new() { offers = [Offer(quest, completeHere: situation != "an offer not handed in here")] };
        Player player = w.Character(configure: p =>
        {
            // Progress is 1 in all cases but the unfulfilled one, so each of the others fails for
            // its own reason and not for missing progress.
            if (situation != "not accepted") p.quests.Add(Entry(quest, situation == "not fulfilled" ? 0 : 1, situation == "already completed"));
            if (situation == "no room for the reward item")
                for (int i = 0; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(filler));
            // Adding the reward of 10 to this would pass long.MaxValue by exactly one, the
            // smallest overflow there is. The hand-in must be refused rather than wrap round to a
            // negative amount.
            if (situation.StartsWith("gold", StringComparison.Ordinal)) p.gold = long.MaxValue - 9;
        });
        player.target = w.Npc();
        long goldBefore = player.gold;

        Complete(w, player, 0);

        // Gold and item are checked together because a refusal must leave both untouched: with no
        // room for the medal, for example, the 10 gold may not be paid either.
        Assert.Equal(completed ? goldBefore + 10 : goldBefore, player.gold);
        Assert.Equal(completed ? 1 : 0, player.InventoryCount(new Item(medal)));
        // Without acceptance the list is empty and has no entry 0 to read. An entry completed
        // beforehand stays completed although the request was refused.
        if (situation != "not accepted") Assert.Equal(completed || situation == "already completed", player.quests[0].completed);
    }

    // ---- progress --------------------------------------------------------------------------------

    [Fact]
    public void A_kill_quest_counts_kills_of_its_template_through_the_kill_rewards_and_stops_at_its_amount()
    {
        TestContent.UseShipped();
        KillQuest quest = Quest(new KillQuest { killAmount = 3 });
        KillQuest otherTarget = Quest(new KillQuest { killAmount = 3 });
        using NpcWorld w = new();
        // The targets are templates of this world's server, so they can be set only once the world
        // exists, and must be set before the first kill is counted.
        quest.killTarget = w.world.serverWorld.templates.Get("Monster");
        otherTarget.killTarget = w.world.serverWorld.templates.Get("Survivor");
        Player player = w.Character(configure: p =>
        {
            p.quests.Add(Entry(quest));
            p.quests.Add(Entry(otherTarget));
        });

        // Four kills against an amount of 3 give progress 1, 2, 3 and 3, so the last one shows
        // that counting stops at the amount.
        for (int kill = 1; kill <= 4; kill++)
        {
            Monster monster = w.world.Monster(new Vector2(1.5f, 0));
            player.DealDamageAt(monster, 1000);
            Assert.Equal(0, monster.health);
            Assert.Equal(Math.Min(kill, 3), player.quests[0].progress);
            w.world.serverWorld.Destroy(monster.gameObject);
        }
        // Its target is the other template, so the four monsters must not have counted for it.
        Assert.Equal(0, player.quests[1].progress);
        Assert.True(player.quests[0].IsFulfilled(player));
        Assert.False(player.quests[1].IsFulfilled(player));
    }

    [Fact]
    public void In_a_party_every_member_near_the_killer_gets_the_kill_and_a_completed_quest_counts_nothing()
    {
        TestContent.UseShipped();
        KillQuest quest = Quest(new KillQuest { killAmount = 5 });
        using NpcWorld w = new(clients: 3);
        quest.killTarget = w.world.serverWorld.templates.Get("Monster");
        Party party = new() { partyId = 1, members = ["Ann", "Bob", "Cid"] };
        Player ann = w.Character("Ann", Vector2.Zero, p => { p.party = party; p.quests.Add(Entry(quest)); }, clientIndex: 0);
        // Bob stands two units from Ann, well within the party's reach compared with Cid, so his
        // completed entry is what keeps his progress at 0.
        Player bob = w.Character("Bob", new Vector2(0, 2), p => { p.party = party; p.quests.Add(Entry(quest, completed: true)); }, clientIndex: 1);
        // Cid's quest is active like Ann's but he is about 127 units away, so the distance is what
        // denies him the kill.
        Player cid = w.Character("Cid", new Vector2(90, 90), p => { p.party = party; p.quests.Add(Entry(quest)); }, clientIndex: 2);
        w.Step(5);

        Monster monster = w.world.Monster(new Vector2(1.5f, 0));
        ann.DealDamageAt(monster, 1000);

        Assert.Equal([1, 0, 0], new[] { ann.quests[0].progress, bob.quests[0].progress, cid.quests[0].progress });
    }

    [Fact]
    public void A_gather_quest_counts_what_is_carried_at_the_time_and_handing_it_in_takes_exactly_its_amount()
    {
        TestContent.UseShipped();
        // Sellable, because the test sells part of the cloth to an NPC between fulfilling the
        // quest and handing it in.
        PotionItem cloth = Defs.Item(new PotionItem { name = "Cloth", maxStack = 10, sellable = true, sellPrice = 1, buyPrice = 1 });
        GatherQuest quest = Quest(new GatherQuest { gatherItem = cloth, gatherAmount = 3 });
        using NpcWorld w = new() { offers = [Offer(quest)] };
        Player player = w.Character(configure: p =>
        {
            // Two stacks of 2 make 4 against an amount of 3, and neither is enough alone, so the
            // quest has to count across slots.
            p.inventory[0] = new ItemSlot(new Item(cloth), 2);
            p.inventory[1] = new ItemSlot(new Item(cloth), 2);
            p.quests.Add(Entry(quest));
        });
        player.target = w.Npc();
        Assert.True(player.quests[0].IsFulfilled(player));

        w.Replica(player).RequestNpcSellItem(0, 2);   // sold before handing in: only 2 left
        w.Deliver();
        // The quest was fulfilled a moment ago and now is not: the state follows what is carried
        // at the time and is not remembered from before the sale.
        Assert.False(player.CanCompleteQuest(quest.name));
        Complete(w, player, 0);
        Assert.False(player.quests[0].completed);

        // Brings the cloth back to 4. Handing in takes 3 and leaves 1, which again means taking
        // from more than one stack.
        player.inventory[2] = new ItemSlot(new Item(cloth), 2);
        Complete(w, player, 0);
        Assert.True(player.quests[0].completed);
        Assert.Equal(1, player.InventoryCount(new Item(cloth)));
    }

    [Fact]
    public void Entering_a_quest_location_of_the_quests_name_marks_it_visited_once_and_only_on_the_server()
    {
        TestContent.UseShipped();
        LocationQuest quest = Quest(new LocationQuest());
        // No area is created with this quest's name, so its progress has to stay 0 while the other
        // is visited.
        LocationQuest elsewhere = Quest(new LocationQuest());
        using NpcWorld w = new();
        Player player = w.Character(configure: p =>
        {
            p.quests.Add(Entry(quest));
            p.quests.Add(Entry(elsewhere));
        });
        // The area exists in the server's world and in the client's, so the replica could run into
        // a trigger of its own. Its progress must still be the server's.
        foreach (World world in new[] { w.world.serverWorld, w.world.harness.clients[0].world })
        {
            // The area is matched to the quest by name, so it has to carry the quest's unique name
            // exactly.
            GameObject area = world.Create(quest.name, new Vector2(5, 0));
            area.tag = MapNpcPlacement.QuestLocationTag;
            Engine.Physics2D.BoxCollider2D box = area.AddComponent<Engine.Physics2D.BoxCollider2D>();
            box.size = new Vector2(2, 2);
            box.isTrigger = true;
        }

        // Warping out to -5 and back in enters the trigger a second time, and progress must stay
        // at 1 instead of rising to 2.
        for (int visit = 0; visit < 2; visit++)
        {
            player.WarpTo(new Vector2(5, 0));
            w.Step(5);
            Assert.Equal((1, 0), (player.quests[0].progress, player.quests[1].progress));
            player.WarpTo(new Vector2(-5, 0));
            w.Step(5);
        }
        Assert.Equal(1, w.Replica(player).quests[0].progress);
    }
}
