/*
 * Checks that statistics kept between reads do not go stale. For each named change, the theory
 * builds a Fixture, reads the statistics to fill what is kept, applies the change, steps the world
 * so that it reaches the owner, and compares both sides with a fresh sum. Two more tests cover
 * switching the content set without touching the player, and a skill whose definition cannot be
 * found. ContentSet.current is reached through the type and not through the world; the fixture
 * replaces it, and the player's entries are resolved against whichever set is current.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Entities;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Players;

/// <summary>
/// The statistics keep their skill, buff and equipment sums between reads. After every kind of change
/// to what they are made of, the properties of the server's player and of its owner's replica must
/// answer exactly what summing everything from scratch gives (<see cref="UncachedStatistics"/>).
/// </summary>
public class StatisticsCacheTests
{
    /// <summary>
    /// The base is the value at level 1, and the per-level bonus is added for each level above it:
    /// Int(200, 10) at level 3 gives 220.
    /// </summary>
    static LinearInt Int(int value, int perLevel = 0) => new() { baseValue = value, bonusPerLevel = perLevel };
    static LinearFloat Float(float value, float perLevel = 0) => new() { baseValue = value, bonusPerLevel = perLevel };

    // Fractions below half a unit in the last place of 1: summed in another order than the game's,
    // the chances would come out one unit off.
    const float Tiny = 4e-8f;

    /// <summary>
    /// The scale makes two definitions of one name sum differently: at level 2 the health bonus is
    /// 5 + 5 = 10 for scale 1 and 15 + 5 = 20 for scale 3.
    /// </summary>
    static PassiveSkill Passive(string name, int scale) => new()
    {
        name = name,
        healthMaxBonus = Int(5 * scale, 5), manaMaxBonus = Int(3 * scale), bonusMeleeDamage = Int(scale, 1), bonusRangeDamage = Int(2 * scale),
        bonusMeleeDefense = Int(scale), bonusRangeDefense = Int(3 * scale, 1),
        blockChanceBonus = Float(Tiny), criticalChanceBonus = Float(Tiny), criticalResistanceBonus = Float(0.01f * scale, 0.01f),
        stunResistanceBonus = Float(0.125f * scale), blockFaultBonus = Float(0.0625f), speedBonus = Float(0.1f * scale, 0.05f),
        healthPercentPerSecondBonus = Float(0.0125f * scale), manaPercentPerSecondBonus = Float(0.025f, 0.0125f),
    };

    /// <summary>
    /// The duration has no per-level part, so a buff lasts the given seconds at any level. Its
    /// health bonus does grow: for scale 1 it is 7 at level 1 and 10 at level 4, a difference the
    /// refresh at another level shows.
    /// </summary>
    static TargetBuffSkill Buff(string name, int scale, float seconds) => new()
    {
        name = name,
        buffTime = Float(seconds),
        healthMaxBonus = Int(7 * scale, 1), manaMaxBonus = Int(scale), bonusMeleeDamage = Int(2 * scale), bonusRangeDamage = Int(scale, 1),
        bonusMeleeDefense = Int(2 * scale), bonusRangeDefense = Int(scale),
        blockChanceBonus = Float(Tiny), criticalChanceBonus = Float(Tiny), criticalResistanceBonus = Float(0.02f * scale),
        stunResistanceBonus = Float(0.25f, 0.125f), blockFaultBonus = Float(0.03125f * scale), speedBonus = Float(0.25f * scale),
        healthPercentPerSecondBonus = Float(0.0375f, 0.0125f), manaPercentPerSecondBonus = Float(0.0125f * scale),
    };

    /// <summary>
    /// The critical chance is 1 whatever the scale, which makes the order of summing visible: 1 +
    /// 4e-8 rounds back to 1 however often it is repeated, while 4e-8 + 4e-8 = 8e-8 added to 1
    /// gives the next float up.
    /// </summary>
    static EquipmentItem Wearable(string name, string category, int scale) => new()
    {
        name = name,
        category = category,
        healthBonus = 20 * scale, manaBonus = 7 * scale, meleeDamageBonus = 3 * scale, rangeDamageBonus = 2 * scale,
        meleeDefenseBonus = 4 * scale, rangeDefenseBonus = 5 * scale,
        blockChanceBonus = 0.25f * scale, blockFaultBonus = 0.125f, criticalChanceBonus = 1f,
        criticalResistanceBonus = 0.0625f * scale, stunResistanceBonus = 0.375f,
    };

    /// <summary>
    /// A level-3 player replicated to its owner, wearing a jacket (the second of three slots), with a
    /// passive skill learned at level 2, another one known but not learned, a long buff and all four
    /// attributes. The content holds the definitions under names of this fixture; <see cref="other"/>
    /// holds definitions with the same names and other bonuses.
    /// </summary>
    public sealed class Fixture : IDisposable
    {
        /// <summary>
        /// A field initializer, so the world is built before the constructor body reads and
        /// replaces the current content set.
        /// </summary>
        public readonly PlayerWorld w = new();
        public readonly PassiveSkill passive;
        public readonly PassiveSkill unlearned;
        public readonly TargetBuffSkill longBuff;
        public readonly TargetBuffSkill shortBuff;
        public readonly EquipmentItem jacket;
        public readonly EquipmentItem boots;
        public readonly ContentSet other;
        public readonly Player player;

        public Fixture()
        {
            ContentSet basis = ContentSet.current!;
            // The unique prefix keeps these names, and with them their hashes, apart from those of
            // other fixtures.
            string prefix = TestDefinitions.Unique("Cache");
            passive = Passive(prefix + "Toughness", 1);
            unlearned = Passive(prefix + "Agility", 2);
            longBuff = Buff(prefix + "Vigour", 1, 60);
            shortBuff = Buff(prefix + "Rush", 2, 0.2f);
            jacket = Wearable(prefix + "Jacket", "Chest", 1);
            boots = Wearable(prefix + "Boots", "Feet", 2);
            // This set must be current before the character is made, because its skills carry a
            // name hash that is looked up in the current set.
            _ = ContentSet.Use(With(basis, passive, unlearned, longBuff, shortBuff, jacket, boots));
            // Equal names give equal hashes, so after a swap the player's untouched entries
            // resolve to these definitions: the jacket's health bonus, for one, goes from 20 to
            // 60.
            other = With(basis, Passive(passive.name, 3), Passive(unlearned.name, 4), Buff(longBuff.name, 3, 60), Buff(shortBuff.name, 4, 0.2f),
                         Wearable(jacket.name, "Chest", 3), Wearable(boots.name, "Feet", 4));

            player = w.Character("Ann", configure: p =>
            {
                p.level = 3;
                p._healthMax = Int(200, 10);
                p._manaMax = Int(150, 5);
                // A base of 1 brings the block chance into the range where the order of summing
                // decides whether the Tiny parts survive.
                p._blockChance = Float(1);
                (p.strength, p.intelligence, p.stamina, p.accuracy) = (4, 6, 5, 3);
                // Drops the slots the character came with, so the indices used by the changes are
                // known: 1 holds the jacket, 0 and 2 are empty.
                p.equipment.Clear();
                p.equipment.Add(default);
                p.equipment.Add(new ItemSlot(new Item(jacket)));
                p.equipment.Add(default);
                p.skills.Add(new Skill(passive, 0) { level = 2 });
                p.skills.Add(new Skill(unlearned, 0) { level = 0 });
                // Started at time 0 with 60 seconds to run, it outlasts the few steps a test
                // takes.
                p.buffs.Add(new Buff(longBuff, 1, 0));
            });
        }

        static ContentSet With(ContentSet basis, params Definition[] definitions)
        {
            // Building on the basis keeps what was already defined available beside the added
            // definitions.
            ContentSetBuilder builder = new(basis);
            foreach (Definition d in definitions) builder.Add(d);
            return builder.Build();
        }

        public Player replica => w.Replica(player);

        public int SkillIndex(ScriptableSkill skill) => player.skills.FindIndex(s => s.hash == skill.name.GetStableHashCode());

        /// <summary>Reads every statistic on both sides, so that what they keep is filled.</summary>
        public void ReadAll()
        {
            _ = StatisticValues.Read(player);
            _ = StatisticValues.Read(replica);
        }

        public void Dispose() => w.Dispose();
    }

    static void LevelUpSkill(Fixture f, ScriptableSkill skill, int by)
    {
        int index = f.SkillIndex(skill);
        Skill entry = f.player.skills[index];
        entry.level += by;
        // Writing the entry back through the indexer is what makes the list see the new level.
        f.player.skills[index] = entry;
    }

    /// <summary>Each change, and whether the statistics differ afterwards from what they were before it.</summary>
    static readonly Dictionary<string, (bool changesStatistics, Action<Fixture> change)> Changes = new()
    {
        ["equip into an empty slot"] = (true, f => f.player.equipment[0] = new ItemSlot(new Item(f.boots))),
        ["unequip"] = (true, f => f.player.equipment[1] = default),
        ["equipped stack emptied in place"] = (true, f => f.player.equipment[1] = new ItemSlot(new Item(f.jacket), 0)),
        ["equipment slot added"] = (true, f => f.player.equipment.Add(new ItemSlot(new Item(f.boots)))),
        ["unequipped into the inventory"] = (true, f =>
        {
            // The new empty slot at the end receives the jacket, and since it holds nothing,
            // nothing is worn in exchange.
            f.player.inventory.Add(default);
            f.player.SwapInventoryEquip(f.player.inventory.Count - 1, 1);
            Assert.Equal(f.jacket.name, f.player.inventory[^1].item.name);
        }),
        ["item carried in the inventory only"] = (false, f => f.player.inventory.Add(new ItemSlot(new Item(f.boots)))),
        ["level up"] = (true, f => f.player.level += 1),
        ["attribute points"] = (true, f => (f.player.strength, f.player.intelligence, f.player.stamina, f.player.accuracy) = (5, 8, 7, 9)),
        ["passive skill up"] = (true, f => LevelUpSkill(f, f.passive, 1)),
        ["passive skill learned"] = (true, f => LevelUpSkill(f, f.unlearned, 1)),
        ["passive skill forgotten"] = (true, f => LevelUpSkill(f, f.passive, -2)),
        ["skill list cleared"] = (true, f => f.player.skills.Clear()),
        ["cast times written, levels kept"] = (false, f =>
        {
            // The entry is written back with other times but the same level: the list changes,
            // while the statistics must not.
            int index = f.SkillIndex(f.passive);
            Skill entry = f.player.skills[index];
            entry.castTimeEnd = f.w.now + 5;
            entry.cooldownEnd = f.w.now + 9;
            f.player.skills[index] = entry;
        }),
        ["buff started"] = (true, f => f.player.AddOrRefreshBuff(new Buff(f.shortBuff, 1, f.w.now + 100))),
        ["buff refreshed at another level"] = (true, f => f.player.AddOrRefreshBuff(new Buff(f.longBuff, 4, f.w.now))),
        // Back to the statistics from before the short buff.
        ["buff expired"] = (false, f =>
        {
            f.player.AddOrRefreshBuff(new Buff(f.shortBuff, 2, f.w.now));
            f.w.Step(2);
            // Reading while the short buff runs makes both sides keep sums that include it.
            // Without this, sums left from before the buff would match the final values and hide a
            // missed expiry.
            f.ReadAll();
            int count = f.player.buffs.Count;
            // The buff runs for 0.2 seconds. The limit of 30 steps ends the loop if it never
            // expires, and the count check then fails.
            for (int tick = 0; tick < 30 && f.player.buffs.Count == count; tick++) f.w.Step();
            Assert.Equal(count - 1, f.player.buffs.Count);
        }),
        ["death drops the buffs"] = (true, f =>
        {
            f.player.health = 0;
            // Called directly, so the buffs go without waiting for the state machine to notice the
            // zero health.
            f.player.OnDeath();
        }),
        ["content set swapped"] = (true, f => _ = ContentSet.Use(f.other)),
        ["base values written"] = (true, f =>
        {
            // At level 3 the health base goes from 200 + 2 × 10 = 220 to 300 + 2 × 1 = 302. No
            // list is touched, so the new base must show even while the kept sums stay valid.
            f.player._healthMax = Int(300, 1);
            f.player._manaRecoveryRate = Int(4);
            f.player._speed = Float(5);
            f.player._criticalChance = Float(0.5f);
        }),
    };

    /// <summary>
    /// Only the names are handed to xUnit, which can serialize and display strings but not
    /// delegates; the test looks the change up by its name.
    /// </summary>
    public static TheoryData<string> ChangeNames => new(Changes.Keys);

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void After_each_change_every_statistic_equals_the_sum_from_scratch_on_the_server_and_the_owner(string changeName)
    {
        (bool changesStatistics, Action<Fixture> change) = Changes[changeName];
        using Fixture f = new();
        // Besides checking the starting point, these reads fill the kept sums on both sides, so a
        // change that fails to renew them shows up below.
        Assert.Equal(UncachedStatistics.Of(f.player), StatisticValues.Read(f.player));
        Assert.Equal(UncachedStatistics.Of(f.replica), StatisticValues.Read(f.replica));
        StatisticValues before = StatisticValues.Read(f.player);

        change(f);
        // The steps carry the change to the owner's replica before it is compared.
        f.w.Step(3);

        StatisticValues after = StatisticValues.Read(f.player);
        Assert.Equal(UncachedStatistics.Of(f.player), after);
        Assert.Equal(UncachedStatistics.Of(f.replica), StatisticValues.Read(f.replica));
        // Guards the table itself: a change that did nothing would pass the comparisons with the
        // fresh sum without testing anything.
        if (changesStatistics) Assert.NotEqual(before, after);
        else Assert.Equal(before, after);
        // Reading the health caps the stored value at the current maximum, so taking off the
        // jacket can lower the health read without a write to the stored one.
        Assert.Equal(Math.Min(f.player._health.value, after.healthMax), f.player.health);
        Assert.Equal(Math.Min(f.replica._mana.value, f.replica.manaMax), f.replica.mana);
    }

    [Fact]
    public void Sums_made_in_one_content_set_are_not_used_in_another_and_back()
    {
        using Fixture f = new();
        ContentSet first = ContentSet.current!;
        StatisticValues inFirst = StatisticValues.Read(f.player);

        // Nothing on the player is written, so the switch of sets alone has to make the kept sums
        // unusable.
        _ = ContentSet.Use(f.other);
        StatisticValues inOther = StatisticValues.Read(f.player);
        _ = ContentSet.Use(first);

        // If both sets gave the same values, the comparison after switching back would prove
        // nothing.
        Assert.NotEqual(inFirst, inOther);
        Assert.Equal(inFirst, StatisticValues.Read(f.player));
    }

    [Fact]
    public void A_skill_that_fails_to_look_up_fails_every_read_until_it_is_gone()
    {
        using Fixture f = new();
        // Fills the kept sums first, so the reads below fail only if the added skill makes them be
        // summed again.
        _ = StatisticValues.Read(f.player);
        // No definition has this hash, and level 1 makes the entry count as learned.
        f.player.skills.Add(new Skill { hash = 12345, level = 1 });

        Assert.Throws<KeyNotFoundException>(() => f.player.healthMax);
        // The second read must throw as well: a sum broken off by the first failure may not be
        // kept and answered as if it were complete.
        Assert.Throws<KeyNotFoundException>(() => f.player.speed);

        f.player.skills.RemoveAt(f.player.skills.Count - 1);
        // With the entry gone the reads work again, so the failure has left nothing behind.
        Assert.Equal(UncachedStatistics.Of(f.player), StatisticValues.Read(f.player));
    }
}
