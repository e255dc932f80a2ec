using System.Diagnostics;
using System.Globalization;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Testing;

namespace Outbreak.Bench.Persistence;

/// <summary>
/// The periodic save of N online characters: the snapshot of every player on the world thread, the
/// batch save of the records on the database thread (one transaction, wall time until it completes),
/// and the longest tick of a world stepping at 30 Hz while the save runs. Every character carries a
/// full inventory, full equipment, 20 skills, 3 buffs, 3 quests and 2 item cooldowns, and is in one of
/// ten guilds. Two sets of rounds, each on a fresh file in a temporary folder: in one, every row of
/// every character changes between rounds; in the other, the characters change as in play (health,
/// gold, a few inventory slots, a skill and an item cooldown, the buffs' time left).
/// </summary>
public static class PersistenceScenario
{
    enum Changes { EveryRow, Typical }

    public static void Run(string[] args)
    {
        int characters = IntOption(args, "--characters", 1000);
        int rounds = IntOption(args, "--rounds", 5);

        TemplateCatalog templates = new();
        ContentSet content = new ContentLoader().Load(Repository.content, templates);
        if (content.hasErrors) throw new InvalidOperationException("the content has errors; run 'outbreak content check'");
        ContentSet.shared = content;
        World world = new("server", templates);
        world.AddService(new NavigationService(new NavGrid(200, 200)));
        List<Player> players = Enumerable.Range(0, characters).Select(i => FullyEquipped(world, "Bench" + i.ToString(CultureInfo.InvariantCulture), i)).ToList();
        world.Step(1f / 30);

        Console.WriteLine($"{characters} characters, {rounds} rounds of each kind");
        foreach (Changes changes in (Changes[])[Changes.EveryRow, Changes.Typical])
            Rounds(world, players, rounds, changes);
    }

    static void Rounds(World world, List<Player> players, int rounds, Changes changes)
    {
        string folder = Directory.CreateTempSubdirectory("outbreak-bench-db-").FullName;
        try
        {
            using Database database = Database.Open(folder);
            List<double> snapshots = new(), saves = new(), stalls = new(), quietTicks = new(), snapshotPauses = new();
            for (int round = 0; round < rounds + 1; round++)
            {
                double quiet = LongestTick(world, 30, null);
                foreach (Player player in players)
                {
                    Play(player, round, changes);
                    Synced(player);
                }
                TimeSpan pausedBefore = GC.GetTotalPauseDuration();
                Stopwatch snapshot = Stopwatch.StartNew();
                List<CharacterRecord> records = new(players.Count);
                foreach (Player player in players) records.Add(CharacterSnapshot.Take(player));
                snapshot.Stop();
                TimeSpan snapshotPause = GC.GetTotalPauseDuration() - pausedBefore;
                foreach (CharacterRecord record in records) Pad(record, changes == Changes.EveryRow ? round : 0);

                Stopwatch save = Stopwatch.StartNew();
                Task<BatchSaveResult> saving = database.CharacterSaveMany(records, online: true);
                Task<TimeSpan> saved = saving.ContinueWith(_ => save.Elapsed, TaskContinuationOptions.ExecuteSynchronously);
                double stall = LongestTick(world, int.MaxValue, saving);
                BatchSaveResult result = saving.GetAwaiter().GetResult();
                TimeSpan took = saved.GetAwaiter().GetResult();
                if (result.failed.Count > 0) throw new InvalidOperationException($"{result.failed.Count} saves failed");
                if (round == 0) continue; // warm-up: the first round prepares the statements and creates the rows
                snapshots.Add(snapshot.Elapsed.TotalMilliseconds);
                snapshotPauses.Add(snapshotPause.TotalMilliseconds);
                saves.Add(took.TotalMilliseconds);
                stalls.Add(stall);
                quietTicks.Add(quiet);
            }
            string kind = changes == Changes.EveryRow ? "every row changed" : "typical round";
            Console.WriteLine($"{kind}; file {database.path}, {new FileInfo(database.path).Length / 1024} KiB");
            Console.WriteLine($"  snapshot of {players.Count} players (world thread): {Summary(snapshots)}");
            Console.WriteLine($"    of which collector pauses:                {Summary(snapshotPauses)}, in {snapshotPauses.Count(p => p > 0)} of {rounds} rounds");
            Console.WriteLine($"  batch save of {players.Count} characters (wall):   {Summary(saves)}");
            Console.WriteLine($"  longest tick while saving:                  {Summary(stalls)}");
            Console.WriteLine($"  longest tick without a save (30 ticks):     {Summary(quietTicks)}");
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>What a character does between two saves. Typical: it is hit, earns gold, moves three
    /// inventory stacks, uses a skill and an item, and its buffs run down. Every row: besides, every
    /// inventory and equipment row, every skill's cooldown and every item cooldown change.</summary>
    static void Play(Player player, int round, Changes changes)
    {
        double now = NetworkTime.Of(player.world);
        player.health = player.healthMax - 1 - round % 7;
        player.gold += 10;
        int slots = player.inventory.Count;
        for (int i = 0; i < slots; i++)
        {
            if (changes == Changes.Typical && (i - 3 * round % slots + slots) % slots >= 3) continue;
            ItemSlot slot = player.inventory[i];
            slot.amount = 1 + (slot.amount + 1) % 5;
            player.inventory[i] = slot;
        }
        for (int i = 0; i < player.skills.Count; i++)
        {
            if (changes == Changes.Typical && i != round % player.skills.Count) continue;
            Skill skill = player.skills[i];
            skill.cooldownEnd = now + 30;
            player.skills[i] = skill;
        }
        player.itemCooldowns["Healing"] = now + 30;
        if (changes == Changes.Typical) return;
        player.itemCooldowns["Scrolls"] = now + 60;
        for (int i = 0; i < player.equipment.Count; i++)
        {
            ItemSlot slot = player.equipment[i];
            slot.item.summonedExperience = round;
            player.equipment[i] = slot;
        }
    }

    /// <summary>Drops the changes of the player's synced collections, as a server's sync does after the
    /// tick that made them: this world has no server, and changes kept from round to round would make
    /// each collection copy tens of thousands of them.</summary>
    static void Synced(Player player)
    {
        player.inventory.ClearChanges();
        player.equipment.ClearChanges();
        player.skills.ClearChanges();
        player.buffs.ClearChanges();
        player.quests.ClearChanges();
        player.itemCooldowns.ClearChanges();
    }

    /// <summary>Steps the world at 30 Hz (sleeping out each frame) for <paramref name="ticks"/> ticks
    /// or until <paramref name="until"/> completes; the longest Step in milliseconds.</summary>
    static double LongestTick(World world, int ticks, Task? until)
    {
        double longest = 0;
        Stopwatch frame = new();
        for (int i = 0; i < ticks && until?.IsCompleted != true; i++)
        {
            frame.Restart();
            world.Step(1f / 30);
            double ms = frame.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            int rest = (int)(1000.0 / 30 - ms);
            if (rest > 0) Thread.Sleep(rest);
        }
        return longest;
    }

    static Player FullyEquipped(World world, string name, int index)
    {
        GameObject go = world.Instantiate("Brawler", new System.Numerics.Vector2(index % 100 + 0.5f, index / 100 % 100 + 0.5f));
        go.name = name;
        Player player = go.GetComponent<Player>()!;
        PlayerCharacters.SetUp(player, "Brawler", name, world);
        double now = NetworkTime.Of(world);
        ScriptableItem[] items = ScriptableItem.All.Values.OrderBy(i => i.name, StringComparer.Ordinal).ToArray();
        for (int i = 0; i < player.inventory.Count; i++)
            player.inventory[i] = new ItemSlot(new Item(items[i % items.Length]) { summonedLevel = i }, 1 + i % 5);
        string[] worn = ["Wooden Sword", "Leather Cap", "Leather Jacket", "Work Trousers", "Riot Shield", "Shoulder Pads", "Work Gloves", "Running Shoes"];
        for (int i = 0; i < worn.Length; i++) player.equipment[i] = new ItemSlot(new Item(ScriptableItem.All[worn[i].GetStableHashCode()]));
        for (int i = 0; i < player.skills.Count; i++)
        {
            Skill skill = player.skills[i];
            skill.level = 1;
            player.skills[i] = skill;
        }
        foreach (string buff in (string[])["Adrenaline", "Hold The Line", "Offender"])
            player.buffs.Add(new Buff((BuffSkill)ScriptableSkill.All[buff.GetStableHashCode()], 1, now) { buffTimeEnd = now + 1e6 });
        player.itemCooldowns["Scrolls"] = now + 1e6;
        player.guild = new Guild
        {
            name = "Guild" + (index % 10).ToString(CultureInfo.InvariantCulture),
            notice = "notice",
            members = [new GuildMember(name, 1, true, GuildRank.Master)],
        };
        return player;
    }

    /// <summary>The class has 5 skills and the content no quests: the record gets rows up to 20 skills
    /// and 3 quests, as a character of a larger class would carry; their values follow <paramref name="change"/>.</summary>
    static void Pad(CharacterRecord record, int change)
    {
        for (int i = record.skills.Count; i < 20; i++)
            record.skills.Add(new SkillRow("Skill " + i.ToString(CultureInfo.InvariantCulture), 2, 0, 12.5f + change));
        for (int i = record.quests.Count; i < 3; i++)
            record.quests.Add(new QuestRow("Quest " + i.ToString(CultureInfo.InvariantCulture), i + change, i == 0));
    }

    static string Summary(List<double> values)
    {
        List<double> sorted = values.Order().ToList();
        return FormattableString.Invariant($"median {sorted[sorted.Count / 2]:F2} ms, min {sorted[0]:F2} ms, max {sorted[^1]:F2} ms");
    }

    static int IntOption(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
