/*
 * Checks that loot moves from a dead monster to the players entitled to it, and that using an item
 * blocks its whole category for a while. The loot tests prepare looter, target and monster on the
 * server, send the request from the owner's replica and then compare both sides, so that loot
 * neither vanishes on a refusal nor stays behind after a success. The cool-down test follows one
 * potion through use, refusal and expiry, and counts the notifications the clients showed.
 */
using System.Numerics;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

/// <summary>Looting a dead monster's gold and items, and the item cool-downs with the use notification.</summary>
public class LootAndCooldownTests
{
    static readonly PotionItem bandage = TestDefinitions.SharedItem(new PotionItem { name = "Bandage", maxStack = 5 });

    /// <summary>
    /// Also used negated, which puts Bob and Cid far from Ann and from each other.
    /// </summary>
    static readonly Vector2 Far = new(90, 90);

    /// <summary>A dead monster right next to the origin with gold and two loot slots, the second empty.</summary>
    static Monster DeadMonster(PlayerWorld w, long gold, Vector2? at = null)
    {
        // The default distance of 1.5 is within reach of a looter at the origin; the out-of-reach
        // case passes 2.5 instead.
        Monster monster = w.Monster(at ?? new Vector2(1.5f, 0), m =>
        {
            m.health = 0;
            m.deathTimeEnd = m.respawnTimeEnd = 1e9;   // a corpse that stays for the whole test
        });
        monster.health = 0;
        monster.gold = gold;
        // The order matters: the tests address the bandages as index 0 and the empty slot as 1,
        // which makes 2 the first index past the end.
        monster.inventory.Add(new ItemSlot(new Item(bandage), 3));
        monster.inventory.Add(default);
        return monster;
    }

    [Theory]
    [InlineData(0, false, false, false, 10, new long[] { 10, 0, 0 })]   // no party
    [InlineData(1, false, false, false, 10, new long[] { 10, 0, 0 })]   // a party that does not share gold
    [InlineData(1, true, false, false, 10, new long[] { 4, 4, 4 })]     // 10 / 3 rounded up
    [InlineData(1, true, false, true, 10, new long[] { 5, 5, 0 })]      // the far member gets nothing
    [InlineData(1, true, true, true, 7, new long[] { 7, 0, 0 })]        // nobody else near
    [InlineData(1, true, false, false, 0, new long[] { 0, 0, 0 })]
    public void Loot_gold_goes_to_the_looter_or_in_shares_to_the_party_members_nearby(
        int partyId, bool shareGold, bool bobFar, bool cidFar, long gold, long[] expected)
    {
        using PlayerWorld w = new(clients: 3);
        // The members are the same in every row, so a partyId of 0 is all that makes a row count
        // as having no party.
        Party party = new() { partyId = partyId, members = ["Ann", "Bob", "Cid"], shareGold = shareGold };
        Player ann = w.Character("Ann", Vector2.Zero, p => p.party = party, clientIndex: 0);
        Player bob = w.Character("Bob", bobFar ? Far : new Vector2(0, 2), p => p.party = party, clientIndex: 1);
        Player cid = w.Character("Cid", cidFar ? -Far : new Vector2(0, -2), p => p.party = party, clientIndex: 2);
        w.Step(5);
        Monster monster = DeadMonster(w, gold);
        // The request names no monster, so the server goes by the target set here.
        ann.target = monster;

        w.Replica(ann).RequestTakeLootGold();
        w.Step(3);

        // Rounding up can pay out more than the monster held: 10 gold among three gives 4 each, 12
        // in total, while the monster still ends at 0.
        Assert.Equal(expected, new[] { ann.gold, bob.gold, cid.gold });
        Assert.Equal(0, monster.gold);
    }

    /// <summary>
    /// The texts must match the cases in LootCase exactly. A text without a case there changes
    /// nothing and leaves a lootable monster, which is what the first row relies on.
    /// </summary>
    public static TheoryData<string, bool> LootChecks => new()
    {
        { "a dead monster in reach", true },
        { "no target", false },
        { "a survivor as the target", false },
        { "a living monster", false },
        { "a dead monster out of reach", false },
        { "a dead looter", false },
        { "a trading looter", false },
    };

    /// <summary>The looter and a dead monster with 9 gold and 3 bandages, changed as the case says.</summary>
    static (Player looter, Monster monster) LootCase(PlayerWorld w, string situation)
    {
        Player looter = w.Character("Ann");
        // The distance is chosen at creation; the other situations are applied afterwards to a
        // setup that would otherwise succeed, so each refusal has one cause.
        Monster monster = DeadMonster(w, 9, situation == "a dead monster out of reach" ? new Vector2(2.5f, 0) : null);
        looter.target = monster;
        switch (situation)
        {
            case "no target": looter.target = null; break;
            // Placed 1.5 away, as near as the lootable monster, so that the kind of target and not
            // the distance decides.
            case "a survivor as the target": looter.target = w.Spawn<Survivor>("Survivor", new Vector2(0, 1.5f)); break;
            case "a living monster": monster.health = 5; break;
            case "a dead looter": looter.health = 0; looter._state.value = EntityState.Dead; break;
            case "a trading looter": looter._state.value = EntityState.Trading; break;
        }
        return (looter, monster);
    }

    [Theory]
    [MemberData(nameof(LootChecks))]
    public void Gold_is_taken_only_from_a_dead_monster_in_reach_of_a_player_that_may_act(string situation, bool taken)
    {
        using PlayerWorld w = new();
        (Player looter, Monster monster) = LootCase(w, situation);

        w.Replica(looter).RequestTakeLootGold();
        // Steps the client once to send and the server once to handle, instead of running full
        // steps in which the state written directly above could change before the request is
        // judged.
        w.harness.StepOnly(w.harness.clients[0].world);
        w.harness.StepOnly(w.serverWorld);

        Assert.Equal(taken ? 9 : 0, looter.gold);
        Assert.Equal(taken ? 0 : 9, monster.gold);
    }

    [Theory]
    [MemberData(nameof(LootChecks))]
    public void Items_are_taken_only_from_a_dead_monster_in_reach_of_a_player_that_may_act(string situation, bool taken)
    {
        using PlayerWorld w = new();
        (Player looter, Monster monster) = LootCase(w, situation);

        w.Replica(looter).RequestTakeLootItem(0);
        w.harness.StepOnly(w.harness.clients[0].world);
        w.harness.StepOnly(w.serverWorld);

        Assert.Equal(taken ? 3 : 0, looter.InventoryCount(new Item(bandage)));
        Assert.Equal(taken ? 0 : 3, monster.inventory[0].amount);
    }

    [Theory]
    [InlineData(0, 30, 3, 0)]      // taken as one stack, the loot slot emptied
    [InlineData(0, 0, 0, 3)]       // no free slot: it stays on the monster
    [InlineData(1, 30, 0, 3)]      // an empty loot slot
    [InlineData(2, 30, 0, 3)]      // past the monster's two slots
    [InlineData(-1, 30, 0, 3)]
    [InlineData(int.MinValue, 30, 0, 3)]
    public void A_loot_item_needs_a_filled_slot_of_the_monster_and_room_in_the_inventory(int index, int freeSlots, int gained, int left)
    {
        using PlayerWorld w = new();
        PotionItem filler = TestDefinitions.Item(new PotionItem { name = "Filler", maxStack = 1 });
        Player looter = w.Character("Ann", configure: p =>
        {
            // Fills the slots from freeSlots on, so 0 leaves no room at all. The filler is a
            // different item with stacks of 1, so bandages cannot join an occupied slot.
            for (int i = freeSlots; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(filler));
        });
        Monster monster = DeadMonster(w, 0);
        looter.target = monster;

        w.Replica(looter).RequestTakeLootItem(index);
        w.Step(3);

        Assert.Equal(gained, looter.InventoryCount(new Item(bandage)));
        Assert.Equal(left, monster.inventory[0].amount);
    }

    /// <summary>A potion that records, on every client, for whom its use was shown.</summary>
    sealed class NoisyPotion : PotionItem
    {
        /// <summary>
        /// The server and the clients run in one process and share this definition, so their calls
        /// land in one list; the flag tells a client's call from the server's.
        /// </summary>
        public readonly List<(uint user, bool onServer)> shown = new();

        public override void OnUsed(IItemUser player) => shown.Add((player.entity.netIdentity.netId, player.entity.isServer));
    }

    [Fact]
    public void Items_of_one_category_share_a_cool_down_that_the_owner_sees_and_that_runs_out()
    {
        using PlayerWorld w = new(clients: 2);
        // Red and blue have only the category in common, so a block on blue after using red must
        // come from there.
        NoisyPotion red = TestDefinitions.Item(new NoisyPotion { name = "Red", maxStack = 10, cooldown = 2, _cooldownCategory = "Healing" });
        PotionItem blue = TestDefinitions.Item(new PotionItem { name = "Blue", maxStack = 10, cooldown = 2, _cooldownCategory = "Healing" });
        Player ann = w.Character("Ann", configure: p =>
        {
            p.inventory[0] = new ItemSlot(new Item(red), 3);
            p.inventory[1] = new ItemSlot(new Item(blue), 3);
        });
        w.Character("Bob", new Vector2(2, 0), clientIndex: 1);
        w.Step(5);
        Player replica = w.Replica(ann);
        Assert.Equal(0, ann.GetItemCooldown("Healing"));

        replica.RequestUseInventoryItem(0);
        w.Step(3);
        Assert.Equal(2, ann.inventory[0].amount);
        // The cool-down starts at 2 and the steps have already used up a little of it, hence a
        // range and not an exact value.
        Assert.InRange(ann.GetItemCooldown("Healing"), 1.5f, 2f);
        w.harness.WaitUntil(() => replica.GetItemCooldown("Healing") > 0, "the owner to see the cool-down");
        // Every observer showed the use once, the owner and the other player alike.
        Assert.Equal([(ann.netIdentity.netId, false), (ann.netIdentity.netId, false)], red.shown);

        // Both requests have to fail, red by its own cool-down and blue by the shared one, which
        // leaves the stacks at 2 and 3.
        replica.RequestUseInventoryItem(0);
        replica.RequestUseInventoryItem(1);
        w.Step(3);
        Assert.Equal([2, 3], new[] { ann.inventory[0].amount, ann.inventory[1].amount });

        w.harness.WaitUntil(() => ann.GetItemCooldown("Healing") == 0, "the cool-down to run out");
        replica.RequestUseInventoryItem(1);
        w.Step(3);
        Assert.Equal(2, ann.inventory[1].amount);
        // Still the two entries from the first use: the refused red request was shown to nobody,
        // and blue is a plain PotionItem that does not record.
        Assert.Equal(2, red.shown.Count);
    }
}
