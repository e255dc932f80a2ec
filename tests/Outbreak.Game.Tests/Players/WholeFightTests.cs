using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>A shipped class against a shipped zombie, played only through the owning client's commands.</summary>
public class WholeFightTests
{
    [Fact]
    public void A_brawler_kills_a_walker_with_its_default_attack_loots_it_and_gains_experience()
    {
        using PlayerWorld w = new(clients: 1, ShippedContent.AddTemplates);
        w.random.fallback = 0.01;   // every chance comes true: critical hits, blocks, and every drop of the corpse
        TestClient owner = w.harness.clients[0];
        Player brawler = w.harness.SpawnCharacter(owner, "Brawler", "Ann", Vector2.Zero);
        Player me = w.harness.WaitForReplica(owner, brawler.gameObject).GetComponent<Player>()!;
        Monster zombie = w.Spawn<Monster>("ZombieWalker", new Vector2(4, 0), m => m.moveProbability = 0);
        Monster zombieSeen = w.harness.WaitForReplica(owner, zombie.gameObject).GetComponent<Monster>()!;
        long goldBefore = brawler.gold;
        int itemsBefore = brawler.inventory.Sum(s => s.amount);

        // Target it, then one attack: the client walks into range, and the punch chains into the
        // next punch by itself until there is nothing left to attack.
        me.RequestSetTarget(zombieSeen.gameObject);
        w.harness.WaitUntil(() => me.target == zombieSeen, "the owner to see its target");
        me.TryUseSkill(me.GetSkillIndexByName("Punch"));
        w.harness.WaitUntil(() => zombie.health == 0, "the zombie to die", maxSteps: 3000);

        Assert.True(brawler.health > 0);
        Assert.Equal(1, brawler.zkCounter);
        Assert.True(brawler.experience > 0 || brawler.level > 1);
        Assert.True(brawler.skillExperience > 0);

        long loot = zombie.gold;
        int lootItems = zombie.inventory.Sum(s => s.amount);
        Assert.True(loot > 0);
        Assert.True(lootItems > 0);
        w.harness.WaitUntil(() => zombieSeen.inventory.Count == zombie.inventory.Count, "the owner to see the loot");
        me.RequestTakeLootGold();
        for (int i = 0; i < zombieSeen.inventory.Count; i++)
            if (zombieSeen.inventory[i].amount > 0) me.RequestTakeLootItem(i);
        w.Step(3);

        Assert.Equal(goldBefore + loot, brawler.gold);
        Assert.Equal(0, zombie.gold);
        Assert.Equal(itemsBefore + lootItems, brawler.inventory.Sum(s => s.amount));
        Assert.All(zombie.inventory, s => Assert.Equal(0, s.amount));
    }
}
