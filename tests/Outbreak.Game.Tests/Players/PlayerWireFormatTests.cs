/*
 * Pins the byte layout of a player's full state. The test gives the fields known values,
 * serializes the server's player and compares the hex text with one put together by hand in three
 * parts: entity, player fields, collections. It then checks that a client's replica reads the same
 * values back. Adding, moving or resizing a serialized field breaks the comparison, and the
 * expected text has to change in the same place.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Players;

public class PlayerWireFormatTests
{
    /// <summary>
    /// The overload chosen sets the width: Le(1) gives "01000000", four bytes, while Le(1L) and
    /// Le(1.0) give eight. The byte order is the machine's own, which is little-endian on the usual
    /// platforms.
    /// </summary>
    static string Le(int v) => Convert.ToHexString(BitConverter.GetBytes(v));
    static string Le(long v) => Convert.ToHexString(BitConverter.GetBytes(v));
    static string Le(double v) => Convert.ToHexString(BitConverter.GetBytes(v));
    /// <summary>
    /// The prefix counts characters and the rest is UTF-8, so the two agree for ASCII text: "Ann"
    /// becomes "03000000" and "416E6E".
    /// </summary>
    static string Text(string s) => Le(s.Length) + Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The same four bytes as Le(-1). It marks a missing string, unlike the length zero of an empty
    /// one, and also an empty trade offer slot.
    /// </summary>
    const string Absent = "FFFFFFFF";

    [Fact]
    public void Player_state_follows_the_entity_state_in_declared_order_then_its_three_collections()
    {
        using PlayerWorld w = new();
        // The pet is spawned first because the player refers to it and its network id is part of
        // the expected bytes.
        TestPet pet = w.Spawn<TestPet>("Pet", new Vector2(-1, 0));
        Party party = new() { partyId = 3, members = ["Ann"], shareExperience = true };
        GameObject go = w.harness.SpawnPlayer(w.harness.clients[0], PlayerWorld.Fighter, Vector2.Zero, go =>
        {
            go.name = "Ann";
            // The numbers count up from 1 to 15, so two neighbouring fields written in the wrong
            // order change the result.
            Player p = go.GetComponent<Player>()!;
            (p.strength, p.intelligence, p.stamina, p.accuracy) = (1, 2, 3, 4);
            p._experience.value = 5;
            p.skillExperience = 6;
            p.trash = new ItemSlot(new Item { hash = 7 }, 8);
            p.tradeRequestFrom = "A";
            p.tradeStatus = TradeStatus.Accepted;
            p.tradeOfferGold = 9;
            p.craftingTimeEnd = 10;
            p.coins = 11;
            p.guildInviteFrom = "B";
            p.party = party;
            p.partyInviteFrom = "C";
            p.activePet = pet;
            p.nextRiskyActionTime = 12;
            p.itemCooldowns["Potion"] = 13;
            p.quests.Add(new Quest { hash = 14, progress = 15, completed = true });
        });
        Player player = go.GetComponent<Player>()!;

        NetworkWriter writer = new();
        player.OnSerialize(writer, initialState: true);

        string entity =
            Text("IDLE") + Le(0.0) + "00000000" + Le(1) + "00" + "01" + Le(1) + Le(1) + Le(-1) + Le(0L) +
            Le(0) + Le(0) + Le(0) + Le(0);   // skills, buffs, inventory, equipment
        // The trash slot writes its item first, starting with hash 7, and the amount 8 last.
        // References to objects take four bytes, with zero for none.
        string playerFields =
            Le(1) + Le(2) + Le(3) + Le(4) +                      // strength, intelligence, stamina, accuracy
            Le(5L) + Le(6L) +                                    // experience, skillExperience
            Le(7) + "00000000" + Le(0) + Le(0) + Le(0L) + Le(8) + // trash
            Text("A") + "02" + Le(9L) + Le(10.0) + Le(11L) +     // trade request, status, gold; craft end; coins
            Text("B") + Absent + Absent + Absent +               // guild invitation; no guild
            Le(3) + Le(1) + Text("Ann") + "01" + "00" +          // party
            Text("C") +                                          // party invitation
            Le((int)pet.netId) + "00000000" +                    // pet, no mount
            Le(12.0) + "00000000";                               // next risky action time, no next target
        // Each collection begins with its number of entries. The trade offer has six entries
        // although the test adds none.
        string collections =
            Le(1) + Text("Potion") + Le(13.0) +                  // item cool-downs
            Le(1) + Le(14) + Le(15) + "01" +                     // quests
            Le(6) + string.Concat(Enumerable.Repeat(Absent, 6)); // six empty trade offer slots
        Assert.Equal(entity + playerFields + collections, Convert.ToHexString(writer.ToArray()));

        // Equal bytes only prove the writing side; the replica shows that reading follows the same
        // order.
        w.harness.WaitForReplica(w.harness.clients[0], go);
        Player replica = w.Replica(player);
        Assert.Equal([1, 2, 3, 4], new[] { replica.strength, replica.intelligence, replica.stamina, replica.accuracy });
        Assert.Equal(party, replica.party);
        Assert.Equal(TradeStatus.Accepted, replica.tradeStatus);
        Assert.Equal(13, replica.itemCooldowns["Potion"]);
        // The client has its own copy of the pet, so the two are compared by network id and not as
        // objects.
        Assert.Equal(pet.netId, replica.activePet?.netId);
        Assert.Equal([-1, -1, -1, -1, -1, -1], replica.tradeOfferItems);
    }
}
