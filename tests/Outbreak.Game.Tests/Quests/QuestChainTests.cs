/*
 * Plays the quest giver's seven quests from first acceptance to last reward on a client and server
 * harness. One table pairs a quest name with the action that fulfils it, and a loop accepts,
 * fulfils and hands in by the same index. Requests leave from the owner's replica, while the
 * fulfilling actions and most assertions work on the server's player. The helpers share the
 * player, replica, giver and home fields, so the test fills these before the loop starts.
 */
using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Quests;

/// <summary>The shipped quest chain of the town's quest giver, played by a new brawler through the
/// owner's commands: each quest accepted, done and handed in, in order, up to the second area.</summary>
public sealed class QuestChainTests : IDisposable
{
    readonly MeadowWorld w = new();

    public void Dispose() => w.Dispose();

    Player player = null!;
    Player replica = null!;
    Npc giver = null!;
    Vector2 home;

    /// <summary>
    /// The three steps give the request time to reach the server and take effect there before the
    /// caller asserts anything.
    /// </summary>
    void Send(Action<Player> request)
    {
        request(replica);
        w.harness.Step(3);
    }

    void Kill(string template, int count)
    {
        for (int i = 0; i < count; i++)
        {
            Entity monster = w.harness.server.Spawn(template, home + new Vector2(0, 1.5f)).GetComponent<Entity>()!;
            w.harness.Step();
            // The limit of 20 blows keeps a monster that cannot be killed from hanging the test;
            // the assertion that follows reports it instead.
            for (int hit = 0; hit < 20 && monster.health > 0; hit++) player.DealDamageAt(monster, 100_000);
            Assert.Equal(0, monster.health);
            w.harness.server.Destroy(monster.gameObject);
        }
    }

    /// <summary>
    /// Single throws when no item or more than one has the name, and the asserted result makes a
    /// full inventory fail here rather than later at the hand-in.
    /// </summary>
    void Carry(string item, int amount) =>
        Assert.True(player.InventoryAdd(new Item(ScriptableItem.All.Values.Single(i => i.name == item)), amount));

    void Visit(string place)
    {
        // The box reaches one unit to each side of a point seven units away, so the player at home
        // stands outside it and enters by the warp.
        Vector2 at = home + new Vector2(7, 0);
        GameObject area = w.harness.serverWorld.Create(place, at);
        area.tag = MapNpcPlacement.QuestLocationTag;
        BoxCollider2D box = area.AddComponent<BoxCollider2D>();
        box.size = new Vector2(2, 2);
        box.isTrigger = true;
        player.WarpTo(at);
        w.harness.Step(3);
        player.WarpTo(home);
        w.harness.Step(10);
        // Targeted again after the trip, so the hand-in does not depend on what warping did to the
        // target.
        player.target = giver;
    }

    [Fact]
    public void A_new_brawler_finishes_the_town_chain_of_kill_gather_and_location_quests_and_reaches_the_portals_level()
    {
        player = w.harness.SpawnCharacter(w.owner, "Brawler", "Ann");
        w.harness.WaitForReplica(w.owner, player.gameObject);
        replica = w.harness.FindReplica(w.owner, player)!;
        home = player.position;
        giver = w.harness.server.Spawn("NpcQuestGiver", home + new Vector2(1, 0)).GetComponent<Npc>()!;
        w.harness.Step(3);
        player.target = giver;
        Npc seen = w.harness.FindReplica(w.owner, giver)!;
        Assert.Equal("?", seen.questMarker);

        (string quest, Action doIt)[] chain =
        [
            ("Clear the Meadow", () => Kill("ZombieWalker", 5)),
            ("Rags for Bandages", () => Carry("Cloth", 5)),
            ("Scout the Lake", () => Visit("Scout the Lake")),
            ("Runners at the Farms", () => Kill("ZombieRunner", 6)),
            ("Scrap for the Barricade", () => Carry("Scrap", 8)),
            ("Brute Force", () => Kill("ZombieBrute", 3)),
            ("Explore the Ruins", () => Visit("Explore the Ruins")),
        ];
        // The loop uses one index for both lists, so their order has to agree before any request
        // is sent.
        Assert.Equal(chain.Select(c => c.quest), giver.quests.Select(o => o.quest!.name));
        long gold = player.gold;
        for (int i = 0; i < chain.Length; i++)
        {
            Assert.Equal([chain[i].quest], giver.QuestsVisibleFor(player).Select(q => q.name));   // the next one only
            Send(p => p.RequestAcceptQuest(i));
            Assert.True(player.HasActiveQuest(chain[i].quest), $"{chain[i].quest} accepted at level {player.level}");
            // A quest already fulfilled on acceptance would make the action below prove nothing.
            Assert.False(player.CanCompleteQuest(chain[i].quest));

            chain[i].doIt();
            w.harness.Step(3);
            Assert.Equal("!", seen.questMarker);
            Send(p => p.RequestCompleteQuest(i));
            Assert.True(player.HasCompletedQuest(chain[i].quest), $"{chain[i].quest} handed in");
            // The expected sum grows by the defined rewards alone, so gold from any other source
            // would also fail the comparison after the loop.
            gold += giver.quests[i].quest!.rewardGold;
        }

        Assert.Equal(gold, player.gold);
        Assert.True(player.level >= 5, $"level {player.level}");
        Assert.Equal(0, player.InventoryCount(new Item(ScriptableItem.All.Values.Single(i => i.name == "Cloth"))));
        Assert.Equal(1, player.InventoryCount(new Item(ScriptableItem.All.Values.Single(i => i.name == "Riot Shield"))));
        Assert.Equal("", seen.questMarker);
        Assert.Empty(giver.QuestsVisibleFor(player));
    }
}
