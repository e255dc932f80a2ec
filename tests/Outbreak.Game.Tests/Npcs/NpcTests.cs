using System.Numerics;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>What an NPC is (never attacked, never attacking, always idle, fully healed), which of its
/// quests a player sees, the quest marker clients show above it, and the portal's level rule.</summary>
public class NpcTests
{
    static int counter;

    static LocationQuest Quest(int requiredLevel = 0) =>
        TestContent.Add(new LocationQuest { name = $"Errand (npc test {Interlocked.Increment(ref counter)})", requiredLevel = requiredLevel });

    [Fact]
    public void An_NPC_starts_with_full_health_and_mana_stays_idle_and_nobody_attacks_it_or_is_attacked_by_it()
    {
        TestContent.UseShipped();
        using NpcWorld w = new();
        Player player = w.Character();
        Npc npc = w.world.Spawn<Npc>(NpcWorld.NpcTemplate, NpcWorld.Near, n => n._health.value = 0);   // not even a body left at 0 starts dead
        Monster monster = w.world.Monster(new Vector2(0, 1.5f));
        w.Step(30);

        Assert.Equal((npc.healthMax, npc.manaMax), (npc.health, npc.mana));
        Assert.Equal(EntityState.Idle, npc.state);
        npc.Zombie = true;   // not even an NPC flagged like a monster may be attacked
        Assert.False(player.CanAttack(npc));
        Assert.False(monster.CanAttack(npc));
        Assert.False(npc.CanAttack(player));
        Assert.False(npc.CanAttack(monster));
    }

    /// <summary>Each case: the offer's places, whether the player holds the quest (active), and whether
    /// the quest is visible to the player.</summary>
    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, false)]   // could accept it, but not here
    [InlineData(false, true, true, true)]     // has it active and may hand it in here
    [InlineData(true, false, true, false)]    // has it active, but it is not handed in here (nor accepted again)
    public void An_NPC_shows_the_quests_a_player_may_accept_here_or_hand_in_here(bool acceptHere, bool completeHere, bool active, bool visible)
    {
        TestContent.UseShipped();
        LocationQuest quest = Quest();
        using NpcWorld w = new() { offers = [new() { quest = quest, acceptHere = acceptHere, completeHere = completeHere }] };
        Player player = w.Character(configure: p =>
        {
            if (active) p.quests.Add(new Quest(quest));
        });
        Npc npc = w.Npc();

        Assert.Equal(visible ? [quest] : [], npc.QuestsVisibleFor(player));
    }

    /// <summary>The marker the owner's client shows above an NPC offering quest A (accept and hand in) and
    /// B (level 5): "!" goes before "?".</summary>
    [Theory]
    [InlineData("nothing", 1, "?")]                         // A can be accepted
    [InlineData("nothing", 5, "?")]
    [InlineData("A active", 1, "")]                         // A not yet fulfilled, B too high
    [InlineData("A active", 5, "?")]                        // B can be accepted
    [InlineData("A fulfilled", 5, "!")]                     // hand in A, though B could be accepted
    [InlineData("A completed", 1, "")]
    public void The_quest_marker_on_the_owners_client_prefers_handing_in_to_accepting(string holding, int level, string marker)
    {
        TestContent.UseShipped();
        LocationQuest a = Quest();
        LocationQuest b = Quest(requiredLevel: 5);
        using NpcWorld w = new() { offers = [new() { quest = a }, new() { quest = b, completeHere = false }] };
        Player player = w.Character(configure: p =>
        {
            p.level = level;
            if (holding != "nothing") p.quests.Add(new Quest(a) { progress = holding == "A active" ? 0 : 1, completed = holding == "A completed" });
        });
        Npc npc = w.Npc();
        w.Step(3);

        Npc replica = w.world.harness.FindReplica(w.world.harness.clients[0], npc)!;
        Assert.Equal(marker, replica.questMarker);
        Assert.Equal("", npc.questMarker);   // the server has no local player
    }

    [Fact]
    public void The_trading_and_teleport_buttons_follow_the_NPCs_services()
    {
        TestContent.UseShipped();
        Npc npc = new World().Create("Trader").AddComponent<Npc>();
        Assert.False(npc.offersTrading);
        Assert.Equal("", npc.teleportButtonText);

        npc.saleItems = [ShippedContent.Item<ScriptableItem>("Bandage")];
        npc.teleportTo = new NpcTeleportDestination { name = "Outpost" };
        Assert.True(npc.offersTrading);
        Assert.Equal("Teleport: Outpost", npc.teleportButtonText);
    }

    // ---- portals ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(5, true)]    // exactly the required level
    [InlineData(6, true)]
    [InlineData(4, false)]   // one level too low: told so, and stays
    public void A_portal_moves_players_of_its_level_and_tells_a_lower_one_on_its_own_client(int level, bool moved)
    {
        TestContent.UseShipped();
        Vector2 ruins = new(30, 30);
        using NpcWorld w = new(clients: 2);
        foreach (World world in new[] { w.world.serverWorld, w.world.harness.clients[0].world, w.world.harness.clients[1].world })
        {
            GameObject area = world.Create("Portal North", new Vector2(6, 0));
            BoxCollider2D box = area.AddComponent<BoxCollider2D>();
            box.size = new Vector2(2, 2);
            box.isTrigger = true;
            Portal portal = area.AddComponent<Portal>();
            portal.requiredLevel = 5;
            portal.destination = ruins;
        }
        Player player = w.Character("Ann", configure: p => p.level = level, clientIndex: 0);
        Player watcher = w.Character("Bob", new Vector2(2, 2), clientIndex: 1);
        List<string> messages = new(), watcherMessages = new();
        w.Replica(player).infoMessageReceived += messages.Add;
        w.Replica(watcher, 1).infoMessageReceived += watcherMessages.Add;

        w.Replica(player).agent!.destination = new Vector2(6, 0);
        w.world.harness.WaitUntil(() => player.position == ruins || Vector2.Distance(w.Replica(player).position, new Vector2(6, 0)) < 0.1f, "the walk into the portal");
        w.Step(10);

        Assert.Equal(moved, Vector2.Distance(player.position, ruins) < 0.01f);
        Assert.Equal(moved ? [] : ["Portal requires level 5"], messages);
        Assert.Empty(watcherMessages);
    }
}
