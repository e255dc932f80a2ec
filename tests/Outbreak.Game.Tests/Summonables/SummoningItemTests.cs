/*
 * Covers the summoning item itself: the state a new one starts with, when its creature may be
 * revived, and the template check made when content is loaded. The revival test steps a world
 * through death and the body's removal, reading the slot again after each stage. The template test
 * loads small YAML files of its own instead of shipped content. The last test turns to the pet and
 * pins the byte order of its serialized state.
 */
using Outbreak.Engine.Networking;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>What a summoning item holds before its creature ever came out, what an NPC needs of it to
/// revive the creature, and which templates it accepts.</summary>
public sealed class SummoningItemTests
{
    [Theory]
    [InlineData("Dog Whistle", 80, 1)]     // the dog's template: health 80 at level 1
    [InlineData("Bicycle", 100, 1)]
    [InlineData("Bandage", 0, 0)]          // not a summoning item
    public void A_new_item_holds_a_level_1_creature_at_its_templates_full_health(string name, int health, int level)
    {
        // This test builds no SummonWorld, so it selects the shipped content itself before looking
        // up the item.
        TestContent.UseShipped();
        Item item = new(ShippedContent.Item<ScriptableItem>(name));

        Assert.Equal((health, level, 0L), (item.summonedHealth, item.summonedLevel, item.summonedExperience));
        Assert.Null(item.summoned);
    }

    [Fact]
    public void An_npc_may_revive_a_dead_dog_only_once_its_body_is_gone_and_the_revival_keeps_level_and_experience()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 3);
        PetItem whistle = SummonWorld.DogWhistle;
        (Pet dog, int slot) = w.SummonDog(ann, item => item with { summonedLevel = 2, summonedExperience = 9 });
        Assert.False(whistle.CanRevive(ann.inventory[slot].item));             // alive and out

        // Death alone is not enough for a revival: one step writes health 0 into the item while
        // the body still lies in the world, and CanRevive stays false until that body is removed.
        dog.health = 0;
        w.Step();
        Item dead = ann.inventory[slot].item;
        Assert.True(SummonableItem.IsCreatureInWorld(dead));
        Assert.False(whistle.CanRevive(dead));                                 // its body still lies there

        w.StepFor(2.2);
        Item gone = ann.inventory[slot].item;
        Assert.False(SummonableItem.IsCreatureInWorld(gone));
        Assert.True(whistle.CanRevive(gone));

        // Only the health is restored, to 80; level 2 and experience 9 stay as the dog left them.
        // With health above 0 the result can't be revived a second time.
        Item revived = whistle.Revived(gone);
        Assert.Equal((80, 2, 9L), (revived.summonedHealth, revived.summonedLevel, revived.summonedExperience));
        Assert.False(whistle.CanRevive(revived));
        Assert.Equal(40, whistle.revivePrice);
    }

    /// <summary>
    /// A null error means the content must load without errors. The other rows pair an item with a
    /// template lacking its component, including one with no creature at all.
    /// </summary>
    [Theory]
    [InlineData("PetItem", "Dog", null)]
    [InlineData("MountItem", "Ride", null)]
    [InlineData("PetItem", "Ride", "PetItem 'Call': summonTemplate: template 'Ride' has no Pet on its root object")]
    [InlineData("MountItem", "Dog", "MountItem 'Call': summonTemplate: template 'Dog' has no Mount on its root object")]
    [InlineData("PetItem", "Nothing", "PetItem 'Call': summonTemplate: template 'Nothing' has no Pet on its root object")]
    public void A_summoning_item_needs_a_template_of_its_own_kind_of_creature(string tag, string template, string? error)
    {
        using TempContent content = new(
            ("templates/creatures.yaml", """
                name: Dog
                components:
                  - !NetworkIdentity
                  - !Pet { _healthMax: { baseValue: 30 } }
                ---
                name: Ride
                components:
                  - !NetworkIdentity
                  - !Mount
                ---
                name: Nothing
                components:
                  - !NetworkIdentity
                """),
            ("items/call.yaml", $"""
                --- !{tag}
                name: Call
                summonTemplate: {template}
                """));

        ContentSet set = new ContentLoader().Load(content.root);

        // Exactly one error is allowed, and only its ending is compared, so text before the
        // message is not fixed here.
        if (error == null) Assert.Empty(set.errors);
        else Assert.EndsWith(error, Assert.Single(set.errors).ToString());
    }

    [Fact]
    public void The_dog_replicates_its_owner_then_experience_defend_and_auto_attack_after_the_entity_state()
    {
        using SummonWorld w = new();
        Player ann = w.Character("Ann", configure: p => p.level = 3);
        (Pet dog, _) = w.SummonDog(ann);
        dog.experience = 18;
        dog.defendOwner = false;

        NetworkWriter writer = new();
        dog.OnSerialize(writer, initialState: true);

        // The last 14 bytes: the owner's netId in 4, the experience in 8 (18 gives 12 00 00 00 00
        // 00 00 00 on a little-endian machine), then 00 for defendOwner off and 01 for autoAttack
        // on. A changed field order or width breaks this.
        string tail = Convert.ToHexString(BitConverter.GetBytes((int)ann.netId)) +
                      Convert.ToHexString(BitConverter.GetBytes(18L)) + "00" + "01";
        Assert.EndsWith(tail, Convert.ToHexString(writer.ToArray()));
        Pet seen = w.harness.FindReplica(w.harness.clients[0], dog)!;
        w.harness.WaitUntil(() => seen.experience == 18, "the owner to see the experience");
        Assert.Equal(w.Replica(ann), seen.owner);
        Assert.False(seen.defendOwner);
        Assert.True(seen.autoAttack);
    }
}
