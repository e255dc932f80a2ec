using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Quests;

/// <summary>
/// A new character on the shipped world map, played through its client: it walks to the town's quest
/// giver, plays the whole chain with the guard dog of the first reward at its side (kills by its own
/// punches with the dog biting along, the gathered items looted from the corpses, the places walked
/// to; a dog that falls is revived at the medic), leaves and comes back (quests, the dog's item and
/// the position come from the database file), goes through the north portal into the ruins, and
/// hands in the last quest for the bicycle it then rides.
/// </summary>
public sealed class WholeGameTests : IDisposable
{
    /// <summary>Health of the zombies brought to the player (at level 1): a few hits, so the test stays short.</summary>
    const int VictimHealth = 15;

    readonly WorldMapPlay play = new();

    public WholeGameTests() => play.host.world!.random = new Random(5);   // the same chances on every run

    public void Dispose() => play.Dispose();

    Npc giver = null!;
    Npc seenGiver = null!;

    Vector2 Place(string destination) => play.map.teleportDestinations.Single(d => d.name == destination).position;

    /// <summary>On the south road, far enough from the town that the dog at its owner's side stands
    /// outside the safe zone, where it may fight, and away from the zombies' grounds.</summary>
    Vector2 Field()
    {
        MapArea town = play.map.safeZones.Single(z => z.name == "Town").area;
        return new Vector2(play.map.startPositions[0].position.X, town.min.Y - 8);
    }

    bool Walkable(Vector2 p) => play.host.world!.GetService<NavigationService>()!.grid.IsWalkable(p);

    /// <summary>A walkable spot next to <paramref name="at"/>, within the reach of NPC services.</summary>
    Vector2 Beside(Vector2 at)
    {
        Vector2[] offsets = [new(0, -1.1f), new(0, 1.1f), new(-1.1f, 0), new(1.1f, 0)];
        foreach (Vector2 offset in offsets)
            if (Walkable(at + offset)) return at + offset;
        throw new InvalidOperationException($"nothing walkable beside {at}");
    }

    Pet Dog => play.player.pet ?? throw new InvalidOperationException("the dog is not out");

    void AssertDogAtSide()
    {
        play.WaitUntil(() => Vector2.Distance(Dog.position, play.player.position) < Dog.returnDistance + 1, "the dog to come to its owner's side");
    }

    void ToTheGiver()
    {
        play.WalkTo(Beside(giver.position), "the walk to the quest giver");
        // A long way off the client forgot the NPC; back in sight it has a new copy.
        seenGiver = play.Replica(giver);
        play.me.RequestSetTarget(seenGiver.gameObject);
        play.WaitUntil(() => play.player.target == giver && play.player.IsWithinInteractionRange(giver), "the quest giver to be the target in reach");
    }

    int InventoryCount(string itemName) => play.player.InventoryCount(new Item(ScriptableItem.All.Values.Single(i => i.name == itemName)));

    int SlotOf(string itemName)
    {
        for (int i = 0; i < play.player.inventory.Count; i++)
            if (play.player.inventory[i].amount > 0 && play.player.inventory[i].item.name == itemName) return i;
        throw new InvalidOperationException($"no {itemName} in the inventory");
    }

    /// <summary>A zombie of the template comes up to the player out in the field and dies by the
    /// player's punches and the dog's bites. Then the player loots the corpse.</summary>
    void KillOne(string template)
    {
        Vector2 at = play.player.position + new Vector2(1.3f, 0);
        if (!Walkable(at)) at = play.player.position + new Vector2(-1.3f, 0);
        Monster zombie = play.host.network!.Spawn(template, at).GetComponent<Monster>()!;
        Monster seen = play.Replica(zombie);
        // Weakened, once it has started (which fills its health): the test stays short and certain.
        zombie.level = 1;
        zombie.health = VictimHealth;
        // The materials it may drop for the gathering quests, it drops for certain.
        zombie.dropChances = zombie.dropChances
            .Select(d => d.item?.name is "Cloth" or "Scrap" ? new ItemDropChance { item = d.item, probability = 1 } : d).ToArray();
        // The owner punches (again whenever it stands idle); a dog at its side joins in on what its owner hits.
        Punch(seen);
        int steps = 0;
        play.WaitUntil(() =>
        {
            if (zombie.health > 0 && ++steps % 10 == 0 && play.me.state == EntityState.Idle)
            {
                if (play.me.target != seen) play.me.RequestSetTarget(seen.gameObject);
                else play.me.TryUseSkill(play.me.GetSkillIndexByName("Punch"));
            }
            return zombie.health == 0;
        }, () => $"the {template} to die: {Fight(zombie)}");
        Loot(zombie, seen);
    }

    string Fight(Monster zombie) =>
        $"{Describe(zombie)} fighting {Describe(zombie.target)}; the dog {Describe(play.player.pet)} fighting {Describe(play.player.pet?.target)}; the player {Describe(play.player)} targeting {Describe(play.player.target)}";

    static string Describe(Entity? e) =>
        e == null ? "nobody" : $"{e.name} {e.state} health {e.health} at {e.position}{(e.inSafeZone ? " (safe)" : "")}";

    void Punch(Monster seen)
    {
        play.me.RequestSetTarget(seen.gameObject);
        play.WaitUntil(() => play.me.target == seen, () => $"the zombie to be the target; the player {Describe(play.player)}");
        play.me.TryUseSkill(play.me.GetSkillIndexByName("Punch"));
    }

    /// <summary>A dog that died on the way is revived at the town's medic, for the whistle's price once
    /// its body has gone, and called again.</summary>
    void KeepTheDog()
    {
        int slot = SlotOf("Dog Whistle");
        if (play.player.pet != null) return;
        PetItem whistle = (PetItem)play.player.inventory[slot].item.data;
        Assert.Equal(0, play.player.inventory[slot].item.summonedHealth);
        Npc medic = play.Npc("Medic");
        play.WalkTo(Beside(medic.position), "the walk to the medic");
        play.me.RequestSetTarget(play.Replica(medic).gameObject);
        play.WaitUntil(() => play.player.target == medic && whistle.CanRevive(play.player.inventory[slot].item), "the medic as the target and the dog's body gone");
        long gold = play.player.gold;
        play.me.RequestNpcReviveSummonable(slot);
        play.WaitUntil(() => play.player.inventory[slot].item.summonedHealth == whistle.summonTemplateHealthMax, "the dog to be revived");
        Assert.Equal(gold - whistle.revivePrice, play.player.gold);
        Summon(slot);
    }

    void Summon(int slot)
    {
        play.WaitUntil(() => SummonableItemReady(play.player, slot), "the whistle to be ready");
        play.me.RequestUseInventoryItem(slot);
        play.WaitUntil(() => play.player.pet != null, "the dog to come");
    }

    void Loot(Monster corpse, Monster seen)
    {
        play.me.RequestSetTarget(seen.gameObject);
        play.WaitUntil(() => play.player.target == corpse && play.player.state == EntityState.Idle, "the corpse to be the target");
        if (!play.player.IsWithinInteractionRange(corpse)) play.WalkTo(Beside(corpse.position), "the walk to the corpse", 0.3f);
        play.WaitUntil(() => seen.inventory.Count == corpse.inventory.Count, "the loot to reach the client");
        play.me.RequestTakeLootGold();
        for (int i = 0; i < seen.inventory.Count; i++)
            if (seen.inventory[i].amount > 0) play.me.RequestTakeLootItem(i);
        play.WaitUntil(() => corpse.gold == 0 && corpse.inventory.All(s => s.amount == 0), "the corpse to be looted");
    }

    void Fulfil(ScriptableQuest quest)
    {
        switch (quest)
        {
            case KillQuest kill:
                play.WalkTo(Field(), "the walk out to the field");
                while (!play.player.CanCompleteQuest(quest.name)) KillOne(kill.killTarget!.name);
                break;
            case GatherQuest gather:
                // What the earlier kills dropped, and more of the zombies that drop it if that is not enough.
                string dropper = gather.gatherItem!.name == "Cloth" ? "ZombieWalker" : "ZombieRunner";
                if (InventoryCount(gather.gatherItem.name) < gather.gatherAmount) play.WalkTo(Field(), "the walk out to the field");
                while (InventoryCount(gather.gatherItem.name) < gather.gatherAmount) KillOne(dropper);
                break;
            case LocationQuest:
                MapQuestLocation place = play.map.questLocations.Single(l => l.name == quest.name);
                Vector2 spot = place.area.center;
                if (quest.name == "Explore the Ruins")
                {
                    // Behind the north portal: walking into the portal takes a level-5 character there.
                    MapPortal north = play.map.portals.Single(p => p.name == "North Portal");
                    Assert.True(play.player.level >= north.requiredLevel, $"level {play.player.level} at the north portal");
                    play.WalkTo(Beside(north.area.center) + new Vector2(0, -1.5f), "the walk to the north portal");
                    play.WalkInto(north.area.center, () => place.area.Contains(play.player.position), "the portal to take the player into the ruins");
                    Assert.True(Vector2.Distance(north.destinationPosition, play.player.position) < 1, "arrived at the ruins' arrival point");
                    AssertDogAtSide();
                }
                else play.WalkTo(spot, $"the walk to {quest.name}", 1f);
                play.WaitUntil(() => play.player.CanCompleteQuest(quest.name), $"{quest.name} to be fulfilled");
                break;
        }
    }

    [Fact]
    public void A_new_character_plays_the_town_chain_with_its_dog_survives_a_relog_and_reaches_the_ruins()
    {
        Player annie = play.Enter("ann", "Annie");
        Assert.Equal(1, annie.level);
        play.WaitUntil(() => annie.inSafeZone, "the start in the town's safe zone");
        giver = play.Npc("Quartermaster");
        seenGiver = play.Replica(giver);
        Assert.Equal("?", seenGiver.questMarker);
        string[] chain = giver.quests.Select(o => o.quest!.name).ToArray();
        Assert.Equal(7, chain.Length);

        for (int i = 0; i < chain.Length; i++)
        {
            ScriptableQuest quest = giver.quests[i].quest!;
            if (i > 0)
            {
                KeepTheDog();
                AssertDogAtSide();
            }
            ToTheGiver();
            play.me.RequestAcceptQuest(i);
            play.WaitUntil(() => play.player.HasActiveQuest(quest.name), $"{quest.name} to be accepted at level {play.player.level}");

            if (quest.name == "Explore the Ruins") RelogOutsideTown(chain);
            Fulfil(quest);
            if (quest.name == "Explore the Ruins")
            {
                // Back through the ruins' own portal to the north road, and on to the quest giver.
                MapPortal back = play.map.portals.Single(p => p.name == "Ruins Portal");
                play.WalkInto(back.area.center, () => Vector2.Distance(play.player.position, back.destinationPosition) < 1, "the ruins portal to take the player back");
            }

            ToTheGiver();
            play.WaitUntil(() => seenGiver.questMarker == "!", () => $"the marker of {quest.name} to hand in: the marker is \"{seenGiver.questMarker}\"");
            long gold = play.player.gold;
            play.me.RequestCompleteQuest(i);
            play.WaitUntil(() => play.player.HasCompletedQuest(quest.name), $"{quest.name} to be handed in");
            Assert.Equal(gold + quest.rewardGold, play.player.gold);

            if (quest.rewardItem?.name == "Dog Whistle") Summon(SlotOf("Dog Whistle"));
        }

        Assert.True(play.player.level >= 5, $"level {play.player.level}");
        Assert.True(Dog.level > 1, $"the dog learned from the kills: level {Dog.level}");
        play.WaitUntil(() => seenGiver.questMarker == "", "the quest giver to have nothing more to offer");
        Assert.Empty(giver.QuestsVisibleFor(play.player));

        // The bicycle of the last reward: riding it lends its speed.
        float walking = play.player.speed;
        play.me.RequestUseInventoryItem(SlotOf("Bicycle"));
        play.WaitUntil(() => play.player.IsMounted(), "the ride");
        Assert.True(play.player.speed > walking);
    }

    /// <summary>Out on the north road with the last quest taken, the player leaves with its dog out and
    /// comes back: the quests, the dog's item and the position are as they were.</summary>
    void RelogOutsideTown(string[] chain)
    {
        play.WalkTo(Place("North Road"), "the walk up the north road");
        KeepTheDog();
        AssertDogAtSide();
        Pet dog = Dog;
        int whistle = SlotOf("Dog Whistle");
        Vector2 position = play.player.position;
        int healthAtLeaving = dog.health;
        play.player.lastCombatTime = play.now - 60;   // nothing keeps it in the world once it goes

        play.Leave();
        Assert.False(GameObject.IsAlive(dog.gameObject));

        Player back = play.Enter("ann", "Annie");
        Assert.Equal(position, back.position);
        Assert.True(back.HasActiveQuest("Explore the Ruins"));
        Assert.All(chain[..^1], name => Assert.True(back.HasCompletedQuest(name), name));
        Item kept = back.inventory[whistle].item;
        Assert.Equal(("Dog Whistle", dog.level, dog.experience), (kept.name, kept.summonedLevel, kept.summonedExperience));
        // Saved as the character left; the dog went a step or two later, having healed a little more.
        Assert.InRange(kept.summonedHealth, healthAtLeaving, dog.health);
        Assert.Null(kept.summoned);

        Summon(whistle);
        Assert.Equal((dog.level, dog.experience), (back.pet!.level, back.pet.experience));
    }

    static bool SummonableItemReady(Player player, int slot) =>
        player.inventory[slot].item.data is PetItem whistle && whistle.CanUse(player, slot);
}
