using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities.Monsters;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>A shipped class against a shipped zombie on a small map, played only through the owning
/// client's commands.</summary>
public sealed class WholeFightTests
{
    [Fact]
    public void A_brawler_kills_a_walker_with_its_default_attack_loots_it_and_gains_experience()
    {
        using MeadowWorld meadow = new();
        MapLayout map = meadow.map;
        NetworkTestHarness h = meadow.harness;
        TestClient owner = meadow.owner;
        // Every chance comes true: critical hits, blocks, and every drop of the corpse.
        h.serverWorld.random = new FixedRandom { fallback = 0.01 };

        Player brawler = h.SpawnCharacter(owner, "Brawler", "Ann");
        Assert.Equal(map.startPositions[0].position, brawler.position);
        Player me = h.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        GameObject zombieObject = h.serverWorld.Instantiate("ZombieWalker", brawler.position + new Vector2(4, 0));
        Monster zombie = zombieObject.GetComponent<Monster>()!;
        zombie.moveProbability = 0;
        h.server.Spawn(zombieObject);
        Monster zombieSeen = h.WaitForReplica(owner, zombieObject).GetComponent<Monster>()!;
        long goldBefore = brawler.gold;
        int itemsBefore = brawler.inventory.Sum(s => s.amount);

        // Target it, then one attack: the client walks into range, and the punch chains into the
        // next punch by itself until there is nothing left to attack.
        me.RequestSetTarget(zombieSeen.gameObject);
        h.WaitUntil(() => me.target == zombieSeen, "the owner to see its target");
        me.TryUseSkill(me.GetSkillIndexByName("Punch"));
        h.WaitUntil(() => zombie.health == 0, "the zombie to die", maxSteps: 3000);

        Assert.True(brawler.health > 0);
        Assert.Equal(1, brawler.zkCounter);
        Assert.True(brawler.experience > 0 || brawler.level > 1);
        Assert.True(brawler.skillExperience > 0);

        long loot = zombie.gold;
        int lootItems = zombie.inventory.Sum(s => s.amount);
        Assert.True(loot > 0);
        Assert.True(lootItems > 0);
        h.WaitUntil(() => zombieSeen.inventory.Count == zombie.inventory.Count, "the owner to see the loot");
        me.RequestTakeLootGold();
        for (int i = 0; i < zombieSeen.inventory.Count; i++)
            if (zombieSeen.inventory[i].amount > 0) me.RequestTakeLootItem(i);
        h.Step(3);

        Assert.Equal(goldBefore + loot, brawler.gold);
        Assert.Equal(0, zombie.gold);
        Assert.Equal(itemsBefore + lootItems, brawler.inventory.Sum(s => s.amount));
        Assert.All(zombie.inventory, s => Assert.Equal(0, s.amount));
    }
}
