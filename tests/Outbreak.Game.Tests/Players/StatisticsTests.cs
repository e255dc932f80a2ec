using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;

namespace Outbreak.Game.Tests.Players;

public class PlayerStatisticsTests
{
    static readonly EquipmentItem Jacket = TestDefinitions.SharedItem(new EquipmentItem
    {
        category = "Chest",
        healthBonus = 20, manaBonus = 7, meleeDamageBonus = 3, rangeDamageBonus = 2,
        meleeDefenseBonus = 4, rangeDefenseBonus = 5,
        blockChanceBonus = 0.25f, blockFaultBonus = 0.125f, criticalChanceBonus = 0.5f,
        criticalResistanceBonus = 0.0625f, stunResistanceBonus = 0.375f,
    });

    /// <summary>A level-5 player wearing the jacket (and an empty slot, which counts nothing) with
    /// stamina 3, intelligence 5, strength 5 and accuracy 25. Base values at level 5: health 250,
    /// mana 200, melee damage 10, ranged damage 4, both defenses 1, chances 0.</summary>
    static Player Dressed(PlayerWorld w) => w.Character("Ann", configure: p =>
    {
        p.level = 5;
        p._healthMax = new() { baseValue = 210, bonusPerLevel = 10 };
        p._manaMax = new() { baseValue = 200 };
        p._meleeDamage = new() { baseValue = 10 };
        p._rangeDamage = new() { baseValue = 4 };
        p.stamina = 3;
        p.intelligence = 5;
        p.strength = 5;
        p.accuracy = 25;
        p.equipment.Add(default);
        p.equipment.Add(new ItemSlot(new Item(Jacket), 1));
        p.equipment.Add(new ItemSlot(new Item(Jacket), 0));
    });

    [Theory]
    [InlineData("healthMax", 278)]     // 20 + round(3 × 0.01 × 250 = 7.5 → 8) + 250
    [InlineData("manaMax", 217)]       // 7 + 5 % of 200 + 200
    [InlineData("meleeDamage", 23)]    // 3 + 5 % of the mana base 200 (not of the melee base 10) + 10
    [InlineData("rangeDamage", 56)]    // 2 + 25 % of the mana base 200 + 4
    [InlineData("meleeDefense", 5)]    // 4 + 1: no attribute part
    [InlineData("rangeDefense", 6)]
    public void Integer_statistics_add_equipment_attribute_and_entity_parts(string stat, int expected)
    {
        using PlayerWorld w = new();
        Player p = Dressed(w);
        int value = stat switch
        {
            "healthMax" => p.healthMax,
            "manaMax" => p.manaMax,
            "meleeDamage" => p.meleeDamage,
            "rangeDamage" => p.rangeDamage,
            "meleeDefense" => p.meleeDefense,
            "rangeDefense" => p.rangeDefense,
            _ => throw new ArgumentException(stat),
        };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("blockChance", 0.25f)]
    [InlineData("blockFault", 0.125f)]
    [InlineData("criticalChance", 0.5f)]
    [InlineData("criticalResistance", 0.0625f)]
    [InlineData("stunResistance", 0.375f)]
    public void Chance_statistics_add_the_equipment_bonus(string stat, float expected)
    {
        using PlayerWorld w = new();
        Player p = Dressed(w);
        float value = stat switch
        {
            "blockChance" => p.blockChance,
            "blockFault" => p.blockFault,
            "criticalChance" => p.criticalChance,
            "criticalResistance" => p.criticalResistance,
            "stunResistance" => p.stunResistance,
            _ => throw new ArgumentException(stat),
        };
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData(1, 250, 252)]   // 2.5 rounds to the even 2
    [InlineData(5, 250, 262)]   // 12.5 rounds to the even 12
    [InlineData(7, 250, 268)]   // 17.5 rounds to the even 18
    [InlineData(0, 250, 250)]
    public void The_attribute_part_rounds_halves_to_even(int stamina, int baseHealth, int expected)
    {
        using PlayerWorld w = new();
        Player p = w.Character("Ann", configure: p =>
        {
            p._healthMax = new() { baseValue = baseHealth };
            p.stamina = stamina;
        });
        Assert.Equal(expected, p.healthMax);
    }

    [Fact]
    public void A_living_mount_sets_the_speed()
    {
        using PlayerWorld w = new();
        Player p = w.Character("Ann", configure: p => p._speed = new() { baseValue = 3 });
        TestMount mount = w.Spawn<TestMount>("Mount", new(1, 0), m => m._speed = new() { baseValue = 7 });

        p.activeMount = mount;
        Assert.True(p.IsMounted());
        Assert.Equal(7, p.speed);

        mount.health = 0;
        Assert.False(p.IsMounted());
        Assert.Equal(3, p.speed);
    }

    [Fact]
    public void Reading_the_statistics_allocates_nothing()
    {
        using PlayerWorld w = new();
        Player p = Dressed(w);
        long allocated = long.MaxValue;
        float sink = 0;
        // The first reads build the test content's catalogues. Then the fewest bytes of three rounds:
        // a read that allocates shows in every round, while the runtime's own work on this thread (the
        // JIT replacing code in a busy parallel run) does not.
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
                sink += p.healthMax + p.manaMax + p.meleeDamage + p.rangeDamage + p.meleeDefense + p.rangeDefense +
                        p.blockChance + p.blockFault + p.criticalChance + p.criticalResistance + p.stunResistance + p.speed;
            if (round > 0) allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        Assert.True(sink > 0);
    }
}
