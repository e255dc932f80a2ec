using System.Numerics;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>The dog's experience rule (its bar: 60 at level 1, 69 at level 2, 79 at level 3) and
/// what its item keeps of it.</summary>
public sealed class PetExperienceTests
{
    /// <summary>Each case: owner level, dog level, dog maximum level, experience before, experience
    /// written; the level and experience that result.</summary>
    [Theory]
    [InlineData(3, 3, 10, 0, 1000, 3, 79)]            // never above its owner: nothing raised, capped at the bar
    [InlineData(5, 1, 10, 0, 60 + 69 + 7, 3, 7)]      // two levels at once, the rest kept
    [InlineData(5, 1, 2, 0, 1000, 2, 69)]             // never above its own maximum level
    [InlineData(5, 1, 10, 30, 10, 1, 10)]             // a loss changes no level
    [InlineData(5, 2, 10, 30, -5, 2, 0)]              // and stops at 0
    public void Experience_raises_levels_up_to_the_owners_and_the_dogs_maximum_and_stays_within_the_bar(
        int ownerLevel, int dogLevel, int maxLevel, long before, long written, int level, long experience)
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = ownerLevel);
        (Pet dog, int slot) = w.SummonDog(ann, item => item with { summonedLevel = dogLevel });
        dog.maxLevel = maxLevel;
        dog.experience = before;

        dog.experience = written;

        Assert.Equal((level, experience), (dog.level, dog.experience));
        Item kept = ann.inventory[slot].item;
        Assert.Equal(level, kept.summonedLevel);
        // A gain is written into the item at once; a loss waits for the next write.
        if (written > before) Assert.Equal(experience, kept.summonedExperience);
    }

    [Fact]
    public void A_kill_by_the_owner_gives_the_dog_its_own_reward_balanced_by_the_dogs_level()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 5);
        (Pet dog, int slot) = w.SummonDog(ann);
        Monster zombie = w.Zombie(ann.position + new Vector2(1.5f, 0));
        zombie.health = 1;

        ann.DealDamageAt(zombie, 100);

        // The walker pays 12 experience; at level 1 against level 1 the dog gets all of it.
        Assert.Equal(12, dog.experience);
        Assert.Equal(12, ann.inventory[slot].item.summonedExperience);
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 2)]
    public void A_stack_used_up_by_its_creatures_death_loses_one_item_however_often_the_death_is_written(bool removeItemIfDied, int left)
    {
        PetItem whistles = TestContent.Add(new PetItem
        {
            name = TestDefinitions.Unique("Whistles"),
            maxStack = 3,
            removeItemIfDied = removeItemIfDied,
            summonTemplate = ShippedContent.set.templates.Single(t => t.name == "GuardDog"),
        });
        using SummonWorld w = new();
        Player ann = w.Character("Ann");
        int slot = SummonWorld.Give(ann, whistles);
        ItemSlot stack = ann.inventory[slot];
        stack.amount = 3;
        ann.inventory[slot] = stack;
        w.Use(ann, slot);
        Pet dog = ann.pet!;

        dog.health = 0;
        w.Step();                                    // the death writes it
        CharacterSnapshot.Take(ann);   // a save writes it
        w.StepFor(2.5);                              // and the body's removal

        Assert.False(Engine.Scene.GameObject.IsAlive(dog.gameObject));
        Assert.Equal(left, ann.inventory[slot].amount);
        Assert.Equal(0, ann.inventory[slot].item.summonedHealth);
    }
}
