using BenchmarkDotNet.Attributes;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Bench.Players;

/// <summary>
/// Statistic reads of a shipped Brawler at level 10 wearing an item in every equipment slot, with
/// both passive skills of the content learned and two buffs on it: the reads every hit, every health
/// check and every UI refresh make. The equipment, passive and buff sums are made on the first read
/// and kept while nothing changes, so these measure the steady state of a read; nothing may allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PlayerStatBenchmarks
{
    static readonly string[] Worn = ["Wooden Sword", "Leather Cap", "Leather Jacket", "Work Trousers", "Riot Shield", "Shoulder Pads", "Work Gloves", "Running Shoes"];

    Player player = null!;

    [GlobalSetup]
    public void Setup()
    {
        TemplateCatalog templates = new();
        ContentSet content = new ContentLoader().Load(Repository.content, templates);
        if (content.hasErrors) throw new InvalidOperationException("the content has errors; run 'outbreak content check'");
        ContentSet.shared = content;
        World world = new("stats", templates);
        player = world.Instantiate("Brawler").GetComponent<Player>()!;
        PlayerCharacters.SetUp(player, "Brawler", "Bench", world);
        player.level = 10;
        (player.strength, player.intelligence, player.stamina, player.accuracy) = (5, 5, 5, 5);
        for (int i = 0; i < Worn.Length; i++)
            player.equipment[i] = new ItemSlot(new Item(ScriptableItem.All[Worn[i].GetStableHashCode()]));
        foreach (string passive in new[] { "Toughness", "Focus" })
        {
            ScriptableSkill data = ScriptableSkill.All[passive.GetStableHashCode()];
            player.skills.Add(new Skill(data, 0) { level = 3 });
        }
        foreach (string buff in new[] { "Adrenaline", "Hold The Line" })
            player.buffs.Add(new Buff((BuffSkill)ScriptableSkill.All[buff.GetStableHashCode()], 2, 0) { buffTimeEnd = 1e9 });
    }

    [Benchmark]
    public int HealthMax() => player.healthMax;

    [Benchmark]
    public int MeleeDamage() => player.meleeDamage;

    [Benchmark]
    public float BlockChance() => player.blockChance;

    /// <summary>Every statistic once: what a hit on the player reads, and more.</summary>
    [Benchmark]
    public float AllEleven() =>
        player.healthMax + player.manaMax + player.meleeDamage + player.rangeDamage + player.meleeDefense + player.rangeDefense +
        player.blockChance + player.blockFault + player.criticalChance + player.criticalResistance + player.stunResistance;
}
