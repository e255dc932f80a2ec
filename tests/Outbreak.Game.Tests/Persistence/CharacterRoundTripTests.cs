/*
 * Follows a character from the live Player through CharacterSnapshot.Take, the CharacterRecord and
 * the database to CharacterBuilder.Build, and checks what each stretch keeps, drops or corrects.
 * Times are absolute on a world's clock while the character is live but stored as seconds left, so
 * they carry over between worlds whose clocks differ. The tests of the building rules alter the
 * record between snapshot and build; some send it through the database with SaveAndLoadInto,
 * others hand it straight to Build. A quest survives only if its name is registered in the world
 * it is loaded into.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Social;
using Outbreak.Game.Tests.Definitions;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>A character with everything it carries, from a live player through the file into a live
/// player of another world, and the rules of building a player from what was stored.</summary>
public sealed class CharacterRoundTripTests : IDisposable
{
    /// <summary>
    /// Shares its name with the Quest type: in Quest.GetStableHashCode() it is this text, after new
    /// it is the type.
    /// </summary>
    const string Quest = "Find the radio";

    readonly TempDatabase temp = new();
    readonly Database database;

    public CharacterRoundTripTests() => database = temp.Open();

    public void Dispose()
    {
        database.Dispose();
        temp.Dispose();
    }

    /// <summary>A level 4 brawler with items in odd slots, a learned skill cooling down, a buff, a quest,
    /// an item cooldown, some health lost, in a guild.</summary>
    static Player Ann(CharacterWorld at)
    {
        Player ann = at.NewCharacter("Ann");
        double now = NetworkTime.Of(at.world);
        ann.level = 4;
        (ann.strength, ann.intelligence, ann.accuracy, ann.stamina) = (2, 1, 3, 1);
        ann.experience = 42;
        ann.skillExperience = 77;
        ann.gold = 1234;
        ann.coins = 55;
        (ann.pkCounter, ann.zkCounter) = (2, 31);
        ann.position = new Vector2(7.25f, 8.5f);
        // Slots 0 and 1 hold starting items, so 5 leaves a gap, and 29 is the last of the 30
        // slots; both show that rows keep their slot number.
        ann.inventory[5] = new ItemSlot(new Item(ShippedContent.Item<ScriptableItem>("Scrap")), 9);
        ann.inventory[29] = new ItemSlot(new Item(ShippedContent.Item<ScriptableItem>("Noise Maker"))
        {
            summonedHealth = 11, summonedLevel = 3, summonedExperience = 1_000_000_000_000,
        });
        ann.equipment[6] = new ItemSlot(new Item(ShippedContent.Item<ScriptableItem>("Work Gloves")));
        ann.itemCooldowns["Healing"] = now + 12;
        ann.itemCooldowns["Spent"] = now - 1;
        Learn(ann, "Heavy Blow", 3, cooldownLeft: 30, now);
        Learn(ann, "Toughness", 2, cooldownLeft: 0, now);
        ann.buffs.Add(new Buff(ShippedContent.Skill<BuffSkill>("Adrenaline"), 2, now) { buffTimeEnd = now + 40 });
        // A live quest holds the hash of its name while its row holds the name itself, so the name
        // must be registered before a snapshot can write it.
        QuestNames.Of(at.world).Add(Quest);
        ann.quests.Add(new Quest { hash = Quest.GetStableHashCode(), progress = 2 });
        ann.guild = new Guild
        {
            name = "Night Watch",
            notice = "Meet at dawn",
            members = [new GuildMember("Ann", 4, true, GuildRank.Master), new GuildMember("Bo", 2, false, GuildRank.Vice)],
        };
        ann.health = 50;
        ann.mana = 20;
        return ann;
    }

    /// <summary>
    /// A skill of the class is in the list from the start, at level 0 until learned, so learning
    /// changes that entry and puts it back at its index.
    /// </summary>
    static void Learn(Player player, string skill, int level, float cooldownLeft, double now)
    {
        int index = player.GetSkillIndexByName(skill);
        Skill learned = player.skills[index];
        learned.level = level;
        learned.cooldownEnd = now + cooldownLeft;
        player.skills[index] = learned;
    }

    async Task<Player> SaveAndLoadInto(CharacterRecord saved, CharacterWorld into, string name = "Ann")
    {
        await database.CharacterSave(saved, online: true).Done();
        CharacterRecord loaded = (await database.CharacterLoad(name, isPreview: false).Done())!;
        return CharacterBuilder.Build(into.world, loaded, into.classes, isPreview: false)!;
    }

    [Fact]
    public async Task A_saved_character_loads_into_another_world_as_it_was_with_the_same_time_left()
    {
        CharacterWorld before = new("before");
        // The two worlds' clocks are far apart. If the first reads 5, Heavy Blow ends at 35 and
        // its row holds 30; loaded where the clock reads 500, it ends at 530. Stored as an
        // absolute time, the cooldown would be long over.
        before.Advance(5);
        CharacterRecord saved = CharacterSnapshot.Take(Ann(before));

        CharacterWorld after = new("after");
        after.Advance(500); // offline for a while: no time left runs down
        QuestNames.Of(after.world).Add(Quest);
        Player loaded = await SaveAndLoadInto(saved, after);

        // A second snapshot compares everything in the record at once. The checks below look at
        // the live player, because an error made the same way in both snapshots would not show
        // here.
        Assert.Equal(Describe(saved), Describe(CharacterSnapshot.Take(loaded)));
        double now = NetworkTime.Of(after.world);
        Assert.Equal(("Ann", "account", "Brawler", 4), (loaded.name, loaded.account, loaded.className, loaded.level));
        Assert.Equal(new Vector2(7.25f, 8.5f), loaded.position);
        Assert.Equal((50, 20, 1234L, 55L), (loaded.health, loaded.mana, loaded.gold, loaded.coins));
        Assert.Equal(30, loaded.skills[loaded.GetSkillIndexByName("Heavy Blow")].CooldownRemaining(now), 3);
        Assert.Equal(12, loaded.itemCooldowns["Healing"] - now, 3);
        Assert.False(loaded.itemCooldowns.ContainsKey("Spent"));
        Assert.Equal(40, loaded.buffs.Single().BuffTimeRemaining(now), 3);
        Assert.Equal(1_000_000_000_000, loaded.inventory[29].item.summonedExperience);
        Assert.Equal(0, loaded.skills[loaded.GetSkillIndexByName("Sweep")].level);
        Assert.Equal(new Quest { hash = Quest.GetStableHashCode(), progress = 2 }, loaded.quests.Single());
        // The guild as stored: the other member is offline at its stored level (1 without a row).
        Assert.Equal("Meet at dawn", loaded.guild.notice);
        // Ann is offline as well, though stored as online: the flag comes from the world's online
        // players, and building her does not add her to them.
        Assert.Equal([new GuildMember("Ann", 4, false, GuildRank.Master), new GuildMember("Bo", 1, false, GuildRank.Vice)], loaded.guild.members!);
        Assert.True(GuildRegistry.Of(after.world).TryGet("Night Watch", out _));
    }

    [Fact]
    public void A_snapshot_leaves_out_empty_slots_unlearned_skills_and_spent_cooldowns()
    {
        CharacterWorld at = new();
        Player ann = Ann(at);
        CharacterRecord record = CharacterSnapshot.Take(ann);
        // A new character starts with items in slots 0 and 1 and with Punch learned; the rest was
        // added by the helper. Sweep, at level 0, has no row.
        Assert.Equal([0, 1, 5, 29], record.inventory.Select(r => r.slot));
        Assert.Equal(["Healing"], record.itemCooldowns.Select(c => c.category));
        Assert.Equal(["Punch", "Heavy Blow", "Toughness"], record.skills.Select(s => s.name));
        Assert.Equal("Night Watch", record.guildName);

        // Having no guild is recorded as null, not as an empty name.
        ann.guild = Guild.Empty;
        Assert.Null(CharacterSnapshot.Take(ann).guildName);
    }

    [Fact]
    public async Task A_level_above_the_class_maximum_loads_as_the_maximum()
    {
        CharacterWorld at = new();
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        record.level = 99;
        record.experience = long.MaxValue / 4;
        Player loaded = await SaveAndLoadInto(record, at);
        Assert.Equal(loaded.maxLevel, loaded.level);
        Assert.Equal(loaded.experienceMax, loaded.experience);
    }

    /// <summary>
    /// The last two cases pick between start positions: (40, 40) is nearer to (15.5, 15.5) than to
    /// (3.5, 3.5), while (-30, -2) is about 34 units from (3.5, 3.5) and 49 from the other.
    /// </summary>
    [Theory]
    [InlineData(7.25f, 8.5f, 7.25f, 8.5f)]     // on walkable ground: exactly there
    [InlineData(20.4f, 10f, 20f, 10f)]         // off it, but within a unit: onto the nearest walkable point
    [InlineData(40f, 40f, 15.5f, 15.5f)]       // far off: the nearest start position, whatever its class
    [InlineData(-30f, -2f, 3.5f, 3.5f)]
    public async Task A_stored_position_is_used_only_near_walkable_ground(float x, float y, float expectedX, float expectedY)
    {
        CharacterWorld at = new();
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        (record.x, record.y) = (x, y);
        Player loaded = await SaveAndLoadInto(record, at);
        Assert.Equal(expectedX, loaded.position.X, 2);
        Assert.Equal(expectedY, loaded.position.Y, 2);
    }

    [Fact]
    public async Task Rows_of_slots_and_definitions_that_no_longer_exist_are_skipped_with_warnings_and_gone_after_the_next_save()
    {
        CharacterWorld at = new();
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        // Valid slots run from 0 to 29 in the inventory and from 0 to 7 in the equipment, so 30
        // and 8 are the first ones outside.
        record.inventory.Add(new ItemRow(30, "Scrap", 1, 0, 0, 0));
        record.inventory.Add(new ItemRow(7, "Melted Spoon", 1, 0, 0, 0));
        record.equipment.Add(new ItemRow(8, "Work Gloves", 1, 0, 0, 0));
        record.buffs.Add(new BuffRow("Old Rage", 1, 10));
        record.buffs.Add(new BuffRow("Punch", 1, 10));
        record.quests.Add(new QuestRow("Lost Quest", 1, false));
        record.skills.Add(new SkillRow("Shoot Arrow", 2, 0, 0)); // not a brawler's skill: dropped silently

        using LogCapture log = LogCapture.Start();
        Player loaded = await SaveAndLoadInto(record, at);

        const string Advice = " because it doesn't exist anymore. If it wasn't removed intentionally then make sure it's in the Resources folder.";
        // Texts and order are compared exactly. Slot 7 is reported before slot 30 though it was
        // added later, so the warnings follow the slots and not the order in which the rows were
        // added.
        Assert.Equal(
            [
                "LoadInventory: skipped item Melted Spoon for Ann" + Advice,
                "LoadInventory: skipped slot 30 for Ann because it's bigger than size 30",
                "LoadEquipment: skipped slot 8 for Ann because it's bigger than size 8",
                "LoadBuffs: skipped buff Old Rage for Ann" + Advice,
                "LoadBuffs: skipped buff Punch for Ann because it is not a buff skill",
                "LoadQuests: skipped quest Lost Quest for Ann" + Advice,
            ], log.entries.Where(e => e.severity == LogSeverity.Warning).Select(e => e.message));
        Assert.Equal(30, loaded.inventory.Count);
        Assert.Empty(loaded.buffs);

        // Saving replaces the stored rows with those of the live player, who never took in the
        // skipped ones. If it only added or updated rows, they would come back with each load.
        await database.CharacterSave(CharacterSnapshot.Take(loaded), online: false).Done();
        CharacterRecord again = (await database.CharacterLoad("Ann", isPreview: true).Done())!;
        Assert.DoesNotContain(again.inventory, r => r.slot >= 7 && r.slot != 29);
        Assert.Empty(again.buffs);
        Assert.Empty(again.quests);
        Assert.DoesNotContain(again.skills, s => s.name == "Shoot Arrow");
    }

    /// <summary>
    /// A row means that the skill is learned, so its level is raised to at least 1, while a skill
    /// without a row stays at 0. Heavy Blow's maximum is 5, so 99 loads as 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(3, 3)]
    [InlineData(99, 5)]
    public async Task A_stored_skill_level_loads_clamped_to_one_to_the_skill_maximum(int stored, int expected)
    {
        CharacterWorld at = new();
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        record.skills.Add(new SkillRow("Heavy Blow", stored, 0, 0));
        Player loaded = await SaveAndLoadInto(record, at);
        Assert.Equal(expected, loaded.skills[loaded.GetSkillIndexByName("Heavy Blow")].level);
    }

    [Fact]
    public async Task Health_and_mana_are_set_after_the_equipment_and_clamped_to_their_maxima()
    {
        CharacterWorld at = new();
        Player fresh = at.NewCharacter("Ann");
        CharacterRecord record = CharacterSnapshot.Take(fresh);
        // Makes sure that the equipment matters here. If the class gave 100 and the jacket 20, a
        // health of 120 set before the jacket was on would be cut to 100, and a character saved at
        // full health would load wounded.
        Assert.True(fresh.healthMax > fresh._healthMax.Get(1)); // the starting jacket adds health
        record.health = fresh.healthMax;
        Player full = await SaveAndLoadInto(record, at);
        Assert.Equal(fresh.healthMax, full.health);

        record.health = 1_000_000;
        record.mana = 1_000_000;
        Player clamped = await SaveAndLoadInto(record, at);
        Assert.Equal((clamped.healthMax, clamped.manaMax), (clamped.health, clamped.mana));
    }

    [Fact]
    public void A_character_of_a_class_that_no_longer_exists_is_not_built()
    {
        CharacterWorld at = new();
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        // Class names are matched by exact case, so "brawler" finds nothing. Build then logs and
        // returns null, which its caller must handle instead of expecting an exception.
        record.className = "brawler";
        using LogCapture log = LogCapture.Start();
        Assert.Null(CharacterBuilder.Build(at.world, record, at.classes, isPreview: false));
        Assert.Contains("no prefab found for class: brawler", log.messages);
    }

    [Fact]
    public void A_guild_the_world_already_holds_is_used_and_a_new_one_gets_the_online_members_levels()
    {
        CharacterWorld at = new();
        Player bo = at.NewCharacter("Bo");
        bo.level = 9;
        // Being in this table is what makes Bo online for the guild; the live level 9 then takes
        // the place of the stored 2.
        PlayerRegistry.Of(at.world).online["Bo"] = bo;
        CharacterRecord record = CharacterSnapshot.Take(at.NewCharacter("Ann"));
        record.guildName = "Night Watch";
        record.guild = new Guild
        {
            name = "Night Watch",
            members = [new GuildMember("Ann", 1, false, GuildRank.Master), new GuildMember("Bo", 2, false, GuildRank.Member)],
        };

        Player ann = CharacterBuilder.Build(at.world, record, at.classes, isPreview: false)!;
        Assert.Equal(new GuildMember("Bo", 9, true, GuildRank.Member), ann.guild.members![1]);

        Guild held = ann.guild;
        held.notice = "changed in the world";
        // From here the registry's guild differs from the one in the record, and the second build
        // must take the registry's, so an older stored copy cannot undo changes made while the
        // server runs.
        GuildRegistry.Of(at.world).Set(held);
        Player again = CharacterBuilder.Build(at.world, record, at.classes, isPreview: false)!;
        Assert.Equal("changed in the world", again.guild.notice);
    }

    /// <summary>Every value of the record but the guild, times to the millisecond.</summary>
    static string Describe(CharacterRecord r)
    {
        // Rows are written in list order, so a changed order counts as a difference too. The
        // guild's members are left out because their levels and online flags are worked out anew
        // on load.
        StringBuilder text = new();
        text.AppendLine(FormattableString.Invariant(
            $"{r.name} {r.account} {r.className} {r.x} {r.y} L{r.level} H{r.health} M{r.mana} {r.strength}/{r.intelligence}/{r.accuracy}/{r.stamina} xp {r.experience} sxp {r.skillExperience} gold {r.gold} coins {r.coins} pk {r.pkCounter} zk {r.zkCounter} guild {r.guildName}"));
        foreach (ItemRow row in r.inventory) text.AppendLine("inventory " + row);
        foreach (ItemRow row in r.equipment) text.AppendLine("equipment " + row);
        foreach (CooldownRow row in r.itemCooldowns) text.AppendLine($"cooldown {row.category} {Seconds(row.cooldownEnd)}");
        foreach (SkillRow row in r.skills) text.AppendLine($"skill {row.name} {row.level} {Seconds(row.castTimeEnd)} {Seconds(row.cooldownEnd)}");
        foreach (BuffRow row in r.buffs) text.AppendLine($"buff {row.name} {row.level} {Seconds(row.buffTimeEnd)}");
        foreach (QuestRow row in r.quests) text.AppendLine("quest " + row);
        return text.ToString();
    }

    /// <summary>
    /// A time left is one clock value less another, so its last digits can differ after a load into
    /// another world; three decimals hide that.
    /// </summary>
    static string Seconds(float value) => value.ToString("F3", CultureInfo.InvariantCulture);
}
