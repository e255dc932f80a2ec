/*
 * Follows a summoned creature from item to world and back, with SummonWorld driving both ends. A
 * use or unsummon request goes out from the owning client's replica, the ticks that follow let the
 * server act, and the assertions then read mostly the server's player, inventory slot and world.
 * The item's summoned fields carry level, health and experience between two summonings, so tests
 * set them up front or read them afterwards. The table of use cases asks CanUse directly, without
 * a client.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>Calling a pet out of its item and putting it back: what the pet starts with, what the item
/// and the owner remember, which uses are refused, and the pet's end when its owner leaves.</summary>
public sealed class SummonTests
{
    [Fact]
    public void A_whistle_calls_its_dog_beside_the_owner_with_the_items_state_and_the_owners_connection_in_command()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 4);
        // Taken before the summoning because the exact tick of the use is not known: a lock of one
        // second from that tick must lie between this time plus 1 and the time after the summoning
        // plus 1.
        double before = w.now;

        (Pet dog, int slot) = w.SummonDog(ann, item => item with { summonedLevel = 2, summonedHealth = 50, summonedExperience = 10 });

        Assert.Same(ann, dog.owner);
        Assert.Equal("GuardDog", dog.name);
        // 10 experience is below the level 2 bar, so it comes out unchanged and raises no level.
        Assert.Equal((2, 50, 10L), (dog.level, dog.health, dog.experience));
        Assert.Same(dog.gameObject, ann.inventory[slot].item.summoned);
        Assert.True(Vector2.Distance(ann.petDestination, dog.position) < 0.5f);
        Assert.Same(ann.connectionToClient, dog.connectionToClient);
        Assert.InRange(ann.nextRiskyActionTime, before + 1, w.now + 1);
        // The owner's client sees its pet, and owns it (it may send the pet's commands).
        Player me = w.Replica(ann);
        w.harness.WaitUntil(() => me.activePet != null, "the owner to see its pet");
        Assert.True(me.activePet!.netIdentity.isOwned);
        Assert.Equal(dog.netId, me.activePet.netId);
    }

    [Fact]
    public void Experience_beyond_the_bar_kept_in_the_item_raises_the_level_when_the_dog_comes_out()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 5);

        // Level 1 needs 60, level 2 needs 69: 60 + 69 + 7 gives level 3 with 7 left.
        (Pet dog, int slot) = w.SummonDog(ann, item => item with { summonedExperience = 60 + 69 + 7 });

        Assert.Equal((3, 7L), (dog.level, dog.experience));
    }

    /// <summary>
    /// Each row holds the situation's name, a change made after a level 5 owner got a whistle in
    /// the given slot, and whether that whistle may then be used. The level 5 and level 6 rows pin
    /// the limit: a dog may equal its owner's level but not exceed it. In the row with a dog
    /// already out, SummonDog adds a second whistle in another slot and uses that one, leaving the
    /// tested whistle unused.
    /// </summary>
    public static TheoryData<string, Action<SummonWorld, Player, int>, bool> UseCases => new()
    {
        { "a fresh whistle", (_, _, _) => { }, true },
        { "a dog already out", (w, p, _) => w.SummonDog(p), false },
        { "the dog dead in its item", (_, p, slot) => SetItem(p, slot, i => i with { summonedHealth = 0 }), false },
        { "a level 6 dog for a level 5 owner", (_, p, slot) => SetItem(p, slot, i => i with { summonedLevel = 6 }), false },
        { "a level 5 dog for a level 5 owner", (_, p, slot) => SetItem(p, slot, i => i with { summonedLevel = 5 }), true },
        { "the owner's risky-action lock", (w, p, _) => p.nextRiskyActionTime = w.now + 5, false },
        { "the owner casting", (_, p, _) => p._state.value = EntityState.Casting, false },
        { "the owner dead", (_, p, _) => p._state.value = EntityState.Dead, false },
    };

    /// <summary>
    /// Changes the slot in a local and assigns it back through the indexer, so the inventory itself
    /// receives the new value.
    /// </summary>
    static void SetItem(Player player, int slot, Func<Item, Item> change)
    {
        ItemSlot s = player.inventory[slot];
        s.item = change(s.item);
        player.inventory[slot] = s;
    }

    [Theory]
    [MemberData(nameof(UseCases))]
    public void Which_whistles_may_be_used(string situation, Action<SummonWorld, Player, int> arrange, bool usable)
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 5);
        int slot = SummonWorld.Give(ann, SummonWorld.DogWhistle);
        arrange(w, ann, slot);

        // Compared inside Assert.True so that a failure prints the situation's name.
        Assert.True(SummonWorld.DogWhistle.CanUse(ann, slot) == usable, situation);
    }

    [Fact]
    public void A_refused_use_through_the_owners_client_calls_no_dog_and_changes_nothing()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 2);
        // Level 3 against an owner of level 2 makes the server refuse the use.
        int slot = SummonWorld.Give(ann, SummonWorld.DogWhistle, i => i with { summonedLevel = 3 });
        ItemSlot before = ann.inventory[slot];

        // Use is called directly because SummonDog throws when no pet comes. It also steps the
        // server, so the request has had time to arrive before the checks that nothing changed.
        w.Use(ann, slot);

        Assert.Null(ann.activePet);
        Assert.Equal(before, ann.inventory[slot]);
        Assert.Empty(w.serverWorld.FindComponents<Pet>());
    }

    [Fact]
    public void Unsummoning_writes_health_and_experience_into_the_item_and_the_next_call_brings_the_same_dog()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 3);
        (Pet dog, int slot) = w.SummonDog(ann);
        dog.health = 33;
        dog.experience = 21;

        w.Replica(ann).RequestPetUnsummon();
        w.Step(3);

        Assert.Null(ann.activePet);
        Assert.False(GameObject.IsAlive(dog.gameObject));
        Item kept = ann.inventory[slot].item;
        Assert.Equal((33, 1, 21L), (kept.summonedHealth, kept.summonedLevel, kept.summonedExperience));
        Assert.False(GameObject.IsAlive(kept.summoned));

        // The first use left a risky-action lock and a cooldown on the owner; either would refuse
        // the second use, so both are cleared on the server.
        ann.nextRiskyActionTime = 0;
        ann.itemCooldowns.Clear();
        w.Use(ann, slot);
        Pet again = ann.pet!;
        // A new object comes out, so the equal health and experience can only have travelled
        // through the item.
        Assert.NotSame(dog, again);
        Assert.Equal((33, 21L), (again.health, again.experience));
    }

    [Theory]
    [InlineData("Dog Whistle")]
    [InlineData("Bicycle")]
    public void A_creature_whose_owner_left_the_world_goes_at_its_next_update(string itemName)
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        int slot = SummonWorld.Give(ann, itemName == "Bicycle" ? SummonWorld.Bicycle : SummonWorld.DogWhistle);
        w.Use(ann, slot);
        // Only one of the two is set, depending on the item used; the shared base type lets the
        // same checks serve both.
        Summonable creature = (Summonable?)ann.activePet ?? (Summonable)ann.activeMount!;

        // Removes the owner without any unsummon request, so the creature has to notice the loss
        // itself.
        w.harness.server.Destroy(ann.gameObject);
        w.Step(2);

        Assert.False(GameObject.IsAlive(creature.gameObject));
        Assert.Empty(w.serverWorld.FindComponents<Summonable>());
    }
}
