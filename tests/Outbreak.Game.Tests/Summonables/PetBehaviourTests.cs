using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>The dog on its own: keeping to its owner, taking on the owner's fights against a real
/// zombie, learning from kills, and dying.</summary>
public sealed class PetBehaviourTests
{
    [Fact]
    public void The_dog_follows_its_owner_when_the_owner_walks_away()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Pet dog, _) = w.SummonDog(ann);

        w.Replica(ann).agent!.destination = new Vector2(12, 4);
        w.harness.WaitUntil(() => Vector2.Distance(ann.position, new Vector2(12, 4)) < 0.5f, "Ann to arrive", maxSteps: 600);
        w.harness.WaitUntil(() => dog.state == EntityState.Idle && Vector2.Distance(dog.position, ann.petDestination) <= dog.returnDistance,
            "the dog to catch up", maxSteps: 600);

        Assert.True(Vector2.Distance(dog.position, ann.petDestination) <= dog.returnDistance);
    }

    /// <summary>How far the idle dog is put from its spot beside the owner, and what it does next.</summary>
    [Theory]
    [InlineData(4, EntityState.Idle, true, false)]     // within the return distance: stays, keeps its target
    [InlineData(8, EntityState.Moving, false, false)]  // between return and teleport distance: walks back, forgets its target
    [InlineData(20, EntityState.Idle, true, true)]     // beyond the teleport distance: placed beside the owner at once
    public void An_idle_dog_far_from_its_owner_walks_back_or_is_placed_beside_the_owner(
        float away, string nextState, bool keepsTarget, bool placed)
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Pet dog, _) = w.SummonDog(ann);
        // A target near the owner that the dog cannot attack (it stands in a safe zone), so it draws
        // the dog nowhere.
        Vector2 spot = ann.petDestination;
        Monster zombie = w.Zombie(spot + new Vector2(0, -3), z => z.inSafeZone = true);
        dog.agent!.Warp(spot + new Vector2(0, away));
        dog.target = zombie;

        w.Step();

        Assert.Equal(nextState, dog.state);
        Assert.Equal(keepsTarget, dog.target == zombie);
        Assert.Equal(placed, Vector2.Distance(dog.position, spot) < 0.01f);
    }

    [Fact]
    public void A_dog_that_defends_its_owner_kills_the_zombie_biting_the_owner_the_owner_gets_the_kill_and_the_dog_levels()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p =>
        {
            p.level = 5;
            p.Survivor = true;   // zombies take aggro on it
        });
        (Pet dog, int slot) = w.SummonDog(ann);
        dog.experience = dog.experienceMax - 1;
        dog.autoAttack = false;
        Monster zombie = w.Zombie(ann.position + new Vector2(1.5f, 0));

        w.harness.WaitUntil(() => dog.target == zombie, "the dog to take on the zombie");
        w.harness.WaitUntil(() => zombie.health == 0, "the zombie to die", maxSteps: 3000);

        Assert.True(ann.health > 0);
        Assert.Equal(1, ann.zkCounter);
        Assert.True(ann.experience > 0 || ann.level > 5);
        Assert.Equal(2, dog.level);
        Item kept = ann.inventory[slot].item;
        Assert.Equal((2, dog.experience), (kept.summonedLevel, kept.summonedExperience));
    }

    /// <summary>Whether the dog joins in when the owner is bitten and when the owner hits, by its two settings.</summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(false, false, false, false)]
    public void The_dog_takes_on_the_owners_attacker_and_the_owners_target_as_its_settings_say(
        bool defendOwner, bool autoAttack, bool takesAttacker, bool takesOwnersTarget)
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Pet dog, _) = w.SummonDog(ann);
        dog.defendOwner = defendOwner;
        dog.autoAttack = autoAttack;
        Monster biter = w.Zombie(ann.position + new Vector2(0, 3));
        Monster hit = w.Zombie(ann.position + new Vector2(3, 0));

        biter.DealDamageAt(ann, 1);
        Assert.Equal(takesAttacker, dog.target == biter);

        dog.target = null;
        ann.DealDamageAt(hit, 1);
        Assert.Equal(takesOwnersTarget, dog.target == hit);
    }

    [Fact]
    public void The_dog_never_attacks_its_owner_nor_its_owners_mount_but_other_owners_creatures_and_monsters()
    {
        using SummonWorld w = new(clients: 2);
        Player ann = w.Character("Ann");
        Player bob = w.Character("Bob", new Vector2(0, 3), clientIndex: 1);
        (Pet dog, _) = w.SummonDog(ann);
        int bicycle = SummonWorld.Give(ann, SummonWorld.Bicycle);
        ann.nextRiskyActionTime = 0;
        w.Use(ann, bicycle);
        (Pet bobsDog, _) = w.SummonDog(bob, clientIndex: 1);
        Monster zombie = w.Zombie(new Vector2(3, 0));

        Assert.False(dog.CanAttack(ann));
        Assert.False(dog.CanAttack(ann.activeMount!));
        Assert.True(dog.CanAttack(bob));
        Assert.True(dog.CanAttack(bobsDog));
        Assert.True(dog.CanAttack(zombie));
    }

    [Fact]
    public void A_dead_dog_stays_dead_in_its_item_lies_two_seconds_and_cannot_be_called_until_revived()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        (Pet dog, int slot) = w.SummonDog(ann);

        dog.health = 0;
        w.Step();

        Assert.Equal(EntityState.Dead, dog.state);
        Assert.Equal(0, ann.inventory[slot].item.summonedHealth);
        Assert.False(SummonWorld.DogWhistle.CanRevive(ann.inventory[slot].item));   // the body is still there
        w.StepFor(1.5);
        Assert.True(GameObject.IsAlive(dog.gameObject));

        w.StepFor(0.6);
        Assert.False(GameObject.IsAlive(dog.gameObject));
        Assert.Null(ann.activePet);
        Item kept = ann.inventory[slot].item;
        Assert.Equal(0, kept.summonedHealth);
        ann.nextRiskyActionTime = 0;
        ann.itemCooldowns.Clear();
        Assert.False(SummonWorld.DogWhistle.CanUse(ann, slot));
        Assert.True(SummonWorld.DogWhistle.CanRevive(kept));
    }
}
