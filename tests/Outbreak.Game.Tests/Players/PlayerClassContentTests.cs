/*
 * Checks the shipped class content by creating characters by class name and reading the server's
 * copies. The first two tests run in a player world that has the shipped templates added to its
 * own. The last one needs no world: it loads the map file and asks its start positions for each
 * class.
 */
using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Maps;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>The shipped player classes, made the way the lobby makes characters.</summary>
public class PlayerClassContentTests
{
    static PlayerWorld ShippedWorld(int clients = 1) => new(clients, ShippedContent.AddTemplates);

    /// <summary>
    /// Clients are placed two units apart: client 1 as "Marksman" becomes "MarksmanOne" at (2, 0).
    /// </summary>
    static Player Make(PlayerWorld w, string className, int clientIndex = 0) =>
        w.harness.SpawnCharacter(w.harness.clients[clientIndex], className, className + "One", new Vector2(clientIndex * 2, 0));

    /// <summary>
    /// An empty slot becomes "" instead of being skipped, so an index in the result is still the
    /// slot's index. The item of an empty slot is not looked at.
    /// </summary>
    static string[] Equipped(Player p) => p.equipment.Select(s => s.amount > 0 ? s.item.name : "").ToArray();

    [Fact]
    public void The_two_classes_start_with_their_own_stats_items_equipment_and_marks()
    {
        using PlayerWorld w = ShippedWorld(clients: 2);
        Player brawler = Make(w, "Brawler");
        Player marksman = Make(w, "Marksman", clientIndex: 1);

        Assert.Equal("Brawler", brawler.className);
        Assert.True(brawler.meleeDamage > brawler.rangeDamage);
        Assert.True(marksman.rangeDamage > marksman.meleeDamage);
        Assert.NotEqual(brawler.healthMax, marksman.healthMax);
        Assert.Equal(brawler.healthMax, brawler.health);
        Assert.Equal("Wooden Sword", Equipped(brawler)[0]);
        Assert.Equal(["Wooden Bow", "Leather Cap", "", "Work Trousers", "", "", "", "Running Shoes", "Arrow"], Equipped(marksman));
        // Slot 8 holds the arrows in the list above, and the bow test below counts its ammunition
        // in the same slot.
        Assert.Equal("Ammo", marksman.equipmentInfo[8].requiredCategory);
        Assert.Equal(30, marksman.inventory.Count);
        Assert.Equal("Bandage", marksman.inventory[0].item.name);
        foreach (Player p in new[] { brawler, marksman })
        {
            Assert.Equal("Offender", p.offenderBuff?.name);
            Assert.Equal("Murderer", p.murdererBuff?.name);
            Assert.Equal(1, p.skills[p.GetSkillIndexByName("Punch")].level);
            Assert.True(p.Zombie && p.Survivor);
        }
    }

    [Fact]
    public void A_marksman_shoots_a_zombie_with_the_bow_using_one_arrow()
    {
        using PlayerWorld w = ShippedWorld();
        Player marksman = Make(w, "Marksman");
        w.harness.WaitForReplica(w.harness.clients[0], marksman.gameObject);
        Monster zombie = w.Spawn<Monster>("ZombieWalker", new Vector2(4, 0));
        marksman.target = zombie;

        // The skill is set directly on the server, without a client request; the next step lets
        // the state machine begin the cast.
        marksman.currentSkill = marksman.GetSkillIndexByName("Shoot Arrow");
        w.Step();
        Assert.Equal(EntityState.Casting, marksman.state);
        // The current skill returns to -1 when the cast is over, and only then is the arrow count
        // meaningful.
        w.harness.WaitUntil(() => marksman.currentSkill == -1, "the shot");

        // One arrow less than a starting stack of 200, so this number has to follow when the
        // shipped stack changes.
        Assert.Equal(199, marksman.equipment[8].amount);
    }

    [Fact]
    public void Every_class_has_a_start_position_of_its_own_on_the_world_map()
    {
        MapLayout map = MapLayout.Load(Path.Combine(ShippedContent.set.root, "maps", "world.tmj"));
        PlayerStartPositions starts = new(map.startPositions);

        Vector2? brawler = starts.StartPositionFor("Brawler");
        Vector2? marksman = starts.StartPositionFor("Marksman");

        // Different positions alone would not prove that both classes have an entry, since a
        // missing position also differs from a found one.
        Assert.Contains(map.startPositions, s => s.playerClass == "Brawler");
        Assert.Contains(map.startPositions, s => s.playerClass == "Marksman");
        Assert.NotEqual(brawler, marksman);
    }
}
