using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Npcs;

/// <summary>Reviving a dead pet or mount at the targeted NPC: the common NPC checks, then the NPC's
/// offer, the slot, the creature's state and the price, all before the gold and the item change.</summary>
public class NpcReviveTests
{
    const long Price = 40;        // the shipped dog whistle's revive price
    const int FullHealth = 80;    // the guard dog template's health

    /// <summary>A dog whistle whose dog died at level 3 with some experience and whose body has gone.</summary>
    static Item DeadDog() => new Item(ShippedContent.Item<PetItem>("Dog Whistle")) with
    {
        summonedHealth = 0, summonedLevel = 3, summonedExperience = 17,
    };

    [Theory]
    [MemberData(nameof(NpcSituations.All), MemberType = typeof(NpcSituations))]
    public void Reviving_needs_an_idle_player_next_to_a_living_NPC(string situation, bool revived)
    {
        TestContent.UseShipped();
        using NpcWorld w = new();
        (Player player, _) = NpcSituations.Arrange(w, situation, p =>
        {
            p.gold = 100;
            p.inventory[0] = new ItemSlot(DeadDog());
        });

        w.Replica(player).RequestNpcReviveSummonable(0);
        w.Deliver();

        Assert.Equal((revived ? 100 - Price : 100, revived ? FullHealth : 0), (player.gold, player.inventory[0].item.summonedHealth));
    }

    public static TheoryData<string, long, int, long, int> Cases => new()
    {
        { "a dead creature whose body has gone", 100, 0, 100 - Price, FullHealth },
        { "a dead creature whose body has gone", Price, 0, 0, FullHealth },     // exactly enough gold
        { "a dead creature whose body has gone", Price - 1, 0, Price - 1, 0 },  // one gold short
        { "a dead creature whose body has gone", 100, 30, 100, 0 },             // past the inventory
        { "a dead creature whose body has gone", 100, -1, 100, 0 },
        { "an NPC that does not revive", 100, 0, 100, 0 },
        { "an empty slot", 100, 0, 100, 0 },
        { "an item that summons nothing", 100, 0, 100, 0 },
        { "a summoning item without a template", 100, 0, 100, 0 },
        { "a creature that is alive", 100, 0, 100, 50 },
        { "a dead creature whose body still lies in the world", 100, 0, 100, 0 },
    };

    /// <summary>Each case: the situation, gold, the slot asked for; gold left and the health the item keeps.</summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Reviving_takes_the_price_and_restores_the_templates_health_keeping_level_and_experience_or_changes_nothing(
        string situation, long gold, int index, long goldLeft, int health)
    {
        TestContent.UseShipped();
        using NpcWorld w = new() { offersSummonableRevive = situation != "an NPC that does not revive" };
        GameObject body = w.world.serverWorld.Create("Body");
        Player player = w.Character(configure: p =>
        {
            p.gold = gold;
            p.inventory[0] = situation switch
            {
                "an empty slot" => new ItemSlot(DeadDog(), 0),
                "an item that summons nothing" => new ItemSlot(new Item(ShippedContent.Item<ScriptableItem>("Bandage"))),
                "a summoning item without a template" =>
                    new ItemSlot(new Item(Defs.Item(new PetItem { name = "Silent Whistle", maxStack = 1, revivePrice = Price })) with { summonedHealth = 0 }),
                "a creature that is alive" => new ItemSlot(DeadDog() with { summonedHealth = 50 }),
                "a dead creature whose body still lies in the world" => new ItemSlot(DeadDog() with { summoned = body }),
                _ => new ItemSlot(DeadDog()),
            };
        });
        player.target = w.Npc();
        Item before = player.inventory[0].item;

        w.Replica(player).RequestNpcReviveSummonable(index);
        w.Deliver();

        Item after = player.inventory[0].item;
        Assert.Equal((goldLeft, health), (player.gold, after.summonedHealth));
        Assert.Equal((before.summonedLevel, before.summonedExperience), (after.summonedLevel, after.summonedExperience));
    }
}
