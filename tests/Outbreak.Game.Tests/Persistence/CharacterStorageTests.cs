/*
 * Runs the character, guild and coin order operations of Database against a real file and checks
 * the outcome in two ways: through what the operations return, and through plain SQL on a second
 * connection to the same file. xUnit makes a new instance for each test case, so each starts with
 * its own database, opened in the constructor before the second connection is made. The second
 * connection also sets up what the operations must cope with: pending coin orders, triggers that
 * make chosen inserts fail, and a write lock. Most tests save records built by Record, then
 * compare rows or load the character back.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;
using Outbreak.Game.Persistence;
using Outbreak.Game.Social;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>The character and guild operations on the file itself: names, creation, saves one by one
/// and in a batch, guild membership, and coin orders.</summary>
public sealed class CharacterStorageTests : IDisposable
{
    readonly TempDatabase temp = new();
    readonly Database database;
    /// <summary>
    /// Sees only what has been committed to the file, so a value found here has really been saved
    /// and is not just held in memory by the database under test.
    /// </summary>
    readonly SqliteConnection outside;

    public CharacterStorageTests()
    {
        database = temp.Open();
        outside = temp.Connect();
    }

    public void Dispose()
    {
        // Both users of the file are closed before temp, which owns it, is disposed.
        database.Dispose();
        outside.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Each call builds a new record with one item and one skill, so a test can change its copy
    /// without touching another. The level of 3 and the single rows are what later checks count on,
    /// such as 3L for an unchanged level.
    /// </summary>
    static CharacterRecord Record(string name, string account = "ann", long coins = 0) => new()
    {
        name = name,
        account = account,
        className = "Brawler",
        level = 3,
        coins = coins,
        inventory = { new ItemRow(0, "Scrap", 2, 0, 0, 0) },
        skills = { new SkillRow("Punch", 1, 0, 0) },
    };

    /// <summary>
    /// SQLite integers come back boxed as long. The cast unwraps that here, while checks on raw
    /// rows and scalars must use literals such as 1L, because a boxed int would not be equal.
    /// </summary>
    long StoredCoins(string name) => (long)outside.Scalar("SELECT coins FROM characters WHERE name=$1", name)!;

    [Fact]
    public async Task Names_are_taken_in_any_letter_case_and_for_good_and_the_account_list_keeps_database_order()
    {
        // The names are created out of alphabetical order on purpose: a list sorted by name would
        // give Ann, Bo, Cid and fail the check below.
        foreach (string name in (string[])["Cid", "Ann", "Bo"]) Assert.True(await database.CharacterCreate(Record(name)).Done());
        await database.CharacterCreate(Record("Dee", account: "other")).Done();
        Assert.Equal(["Cid", "Ann", "Bo"], await database.CharactersForAccount("ann").Done());

        // The name is given in other letters than the stored "Ann", so deletion too has to ignore
        // case.
        await database.CharacterDelete("ANN").Done();
        Assert.Equal(["Cid", "Bo"], await database.CharactersForAccount("ann").Done());
        // A deleted character is gone from lists and loads, yet its name still counts as existing,
        // which is what keeps anyone else from taking it.
        Assert.True(await database.CharacterExists("aNn").Done());
        Assert.Null(await database.CharacterLoad("Ann", isPreview: true).Done());
        Assert.Equal(1L, outside.Scalar("SELECT count(*) FROM character_inventory WHERE character='Ann'")); // soft deletion

        // Saving a character always brings it back.
        await database.CharacterSave(Record("Ann"), online: false).Done();
        Assert.Equal(0L, outside.Scalar("SELECT deleted FROM characters WHERE name='Ann'"));
    }

    [Fact]
    public async Task Creating_a_character_whose_name_is_taken_in_other_letter_case_writes_nothing()
    {
        Assert.True(await database.CharacterCreate(Record("Ann")).Done());
        // The refused record carries a second skill and a guild, so anything written before the
        // name check would show up in the counts below: one skill row, Ann's Punch, and no guild.
        CharacterRecord taken = Record("aNN", account: "thief");
        taken.skills.Add(new SkillRow("Heavy Blow", 2, 0, 0));
        taken.guildName = "Thieves";
        taken.guild = new Guild { name = "Thieves", members = [new GuildMember("aNN", 1, true, GuildRank.Master)] };

        Assert.False(await database.CharacterCreate(taken).Done());

        Assert.Equal([["Ann", "ann"]], outside.Rows("SELECT name, account FROM characters"));
        Assert.Equal(1L, outside.Scalar("SELECT count(*) FROM character_skills"));
        Assert.Equal(0L, outside.Scalar("SELECT count(*) FROM guild_info"));
        // Deleted names stay taken.
        await database.CharacterDelete("Ann").Done();
        Assert.False(await database.CharacterCreate(Record("ANN")).Done());
    }

    [Fact]
    public async Task Previews_come_in_list_order_without_marking_anyone_online_and_a_real_load_marks_online()
    {
        // Bo is created before Ann, so the previews show creation order and not the alphabet.
        await database.CharacterCreate(Record("Bo")).Done();
        await database.CharacterCreate(Record("Ann")).Done();
        IReadOnlyList<CharacterRecord> previews = await database.CharacterPreviews("ann").Done();
        Assert.Equal(["Bo", "Ann"], previews.Select(p => p.name));
        // Previews carry the inventory as well, not just the columns of the characters table.
        Assert.Equal("Scrap", previews[1].inventory.Single().name);
        Assert.Equal(0L, outside.Scalar("SELECT sum(online) FROM characters"));

        CharacterRecord loaded = (await database.CharacterLoad("ann", isPreview: false).Done())!;
        Assert.Equal("Ann", loaded.name); // as stored
        // Only the loaded character is marked; Bo, on the same account, stays offline.
        Assert.Equal([["Ann", 1L], ["Bo", 0L]], outside.Rows("SELECT name, online FROM characters ORDER BY name"));
    }

    [Fact]
    public async Task A_save_with_a_guild_writes_all_members_and_a_save_without_one_removes_the_membership()
    {
        Guild watch = new()
        {
            name = "Night Watch",
            notice = "Meet at dawn",
            members = [new GuildMember("Ann", 3, true, GuildRank.Master), new GuildMember("Bo", 7, false, GuildRank.Vice)],
        };
        CharacterRecord ann = Record("Ann");
        (ann.guildName, ann.guild) = ("Night Watch", watch);
        // Saving Ann alone writes a membership row for each member of her guild, Bo included,
        // although Bo has no character row yet.
        await database.CharacterSave(ann, online: true).Done();
        // This record has no guild, so the save deletes the row that Ann's save wrote for Bo.
        await database.CharacterSave(Record("Bo"), online: false).Done(); // Bo left while Ann was offline

        // The columns are character, guild and rank; Master is stored as 2.
        Assert.Equal([["Ann", "Night Watch", 2L]], outside.Rows("SELECT * FROM character_guild ORDER BY character"));
        Assert.Null((await database.CharacterLoad("Bo", isPreview: true).Done())!.guildName);

        CharacterRecord annAgain = (await database.CharacterLoad("Ann", isPreview: true).Done())!;
        Assert.Equal("Night Watch", annAgain.guildName);
        Assert.Equal("Meet at dawn", annAgain.guild!.Value.notice);
        // The online flag comes back false although Ann was passed as true and saved online, so a
        // loaded guild must not be used to tell who is playing.
        Assert.Equal([new GuildMember("Ann", 3, false, GuildRank.Master)], annAgain.guild.Value.members!);
        Assert.True(await database.GuildExists("Night Watch").Done());
        // Guild names are matched letter for letter, unlike character names.
        Assert.False(await database.GuildExists("night watch").Done());
    }

    [Fact]
    public async Task A_loaded_guild_has_the_stored_levels_and_removing_it_removes_every_membership()
    {
        // Ann gets a character row at level 3. Ghost, a member below, gets none.
        await database.CharacterSave(Record("Ann"), online: false).Done();
        await database.SaveGuild(new Guild
        {
            name = "Night Watch",
            members = [new GuildMember("Ann", 9, true, GuildRank.Master), new GuildMember("Ghost", 9, true, GuildRank.Member)],
        }).Done();
        Guild? loaded = await database.LoadGuild("Night Watch").Done();
        Assert.Null(loaded!.Value.notice);
        // The level 9 passed in is not kept: Ann's level is taken from her character row, 3, and
        // Ghost, without such a row, falls back to 1.
        Assert.Equal([new GuildMember("Ann", 3, false, GuildRank.Master), new GuildMember("Ghost", 1, false, GuildRank.Member)], loaded.Value.members!);
        Assert.Null(await database.LoadGuild("Nobody's").Done());

        // Ghost's membership has to go too, though no character of that name exists.
        await database.RemoveGuild("Night Watch").Done();
        Assert.Equal(0L, outside.Scalar("SELECT count(*) FROM character_guild"));
        Assert.Null(await database.LoadGuild("Night Watch").Done());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Saving_a_character_keeps_the_account_list_in_creation_order(bool batch)
    {
        foreach (string name in (string[])["Cid", "Ann", "Bo"]) Assert.True(await database.CharacterCreate(Record(name)).Done());
        // Cid was created first. A save that deleted and inserted the row again would give it a
        // new rowid and could move Cid behind Bo.
        CharacterRecord played = Record("Cid");
        played.level = 9;
        if (batch) await database.CharacterSaveMany([played], online: true).Done();
        else await database.CharacterSave(played, online: false).Done();

        Assert.Equal(["Cid", "Ann", "Bo"], await database.CharactersForAccount("ann").Done());
        Assert.Equal(["Cid", "Ann", "Bo"], (await database.CharacterPreviews("ann").Done()).Select(r => r.name));
        Assert.Equal(9, (await database.CharacterLoad("Cid", isPreview: true).Done())!.level);
    }

    [Fact]
    public async Task A_batch_save_keeps_every_character_but_the_one_that_fails_and_logs_its_name()
    {
        // Saved before the trigger exists, as it would block this insert too. It leaves a level 3,
        // offline row to which the failed save must return.
        await database.CharacterSave(Record("Poison"), online: false).Done();
        // The poisoned character's row is written first, then its skills fail: only its own part goes back.
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_skills WHEN NEW.character = 'Poison' BEGIN SELECT RAISE(ABORT, 'poisoned'); END");
        CharacterRecord poisoned = Record("Poison");
        poisoned.level = 30;

        using LogCapture log = LogCapture.Start();
        // The failing record stands in the middle, so the test covers both a character saved
        // before the failure and one saved after it.
        BatchSaveResult result = await database.CharacterSaveMany([Record("Ann"), poisoned, Record("Bo")], online: true).Done();

        Assert.Equal(2, result.saved);
        Assert.Equal("Poison", result.failed.Single().name);
        Assert.Contains(log.entries, e => e.severity == LogSeverity.Error && e.message.Contains("Poison", StringComparison.Ordinal) &&
                                          e.message.Contains("poisoned", StringComparison.Ordinal));
        // Exactly one entry names the character: the failure is logged once, not again for the
        // batch.
        Assert.Single(log.entries, e => e.message.Contains("Poison", StringComparison.Ordinal));
        // Poison keeps level 3 and stays offline, though the batch asked for level 30 and online.
        Assert.Equal([["Ann", 3L, 1L], ["Bo", 3L, 1L], ["Poison", 3L, 0L]], outside.Rows("SELECT name, level, online FROM characters ORDER BY name"));
        // Poison's old skill row is still there, so whatever the failed save did to its skills was
        // undone as well.
        Assert.Equal(["Ann", "Bo", "Poison"], outside.Rows("SELECT character FROM character_skills ORDER BY character").Select(r => r[0]));
    }

    [Fact]
    public async Task A_batch_save_replaces_each_character_s_item_cooldowns_and_keeps_those_of_one_that_fails()
    {
        CharacterRecord ann = Record("Ann"), bo = Record("Bo");
        ann.itemCooldowns.Add(new CooldownRow("Healing", 5));
        bo.itemCooldowns.Add(new CooldownRow("Scrolls", 7));
        await database.CharacterSaveMany([ann, bo], online: true).Done();
        // The trigger is made after the first batch and fires just for Bo's quests, so Bo's second
        // save fails while Ann's goes through.
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_quests WHEN NEW.character = 'Bo' BEGIN SELECT RAISE(ABORT, 'poisoned'); END");

        ann.itemCooldowns[0] = new CooldownRow("Healing", 2);
        // With the list empty, a successful save would leave Bo no cooldowns. That his old row
        // survives shows the removal was undone with the rest.
        bo.itemCooldowns.Clear();
        bo.quests.Add(new QuestRow("Find the radio", 1, false));
        BatchSaveResult result = await database.CharacterSaveMany([ann, bo], online: true).Done();

        Assert.Equal("Bo", result.failed.Single().name);
        // Ann has one row with the new value, 2, and not a second one beside the old 5. The column
        // is a float, hence 2.0.
        Assert.Equal([["Ann", "Healing", 2.0], ["Bo", "Scrolls", 7.0]], outside.Rows("SELECT * FROM character_itemcooldowns ORDER BY character"));
    }

    [Fact]
    public async Task A_failed_single_save_changes_nothing_and_is_logged_with_the_name()
    {
        await database.CharacterSave(Record("Ann"), online: false).Done();
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_quests BEGIN SELECT RAISE(ABORT, 'poisoned'); END");
        CharacterRecord changed = Record("Ann");
        changed.level = 20;
        changed.quests.Add(new QuestRow("Find the radio", 1, false));

        using LogCapture log = LogCapture.Start();
        // A single save reports failure by throwing to the caller, whereas a batch returns the
        // failed records in its result.
        await Assert.ThrowsAsync<SqliteException>(() => database.CharacterSave(changed, online: true).Done());

        Assert.Contains(log.messages, m => m.Contains("Ann", StringComparison.Ordinal));
        Assert.Equal([[3L, 0L]], outside.Rows("SELECT level, online FROM characters"));
        // One row means the old item was neither lost nor doubled by the failed attempt.
        Assert.Equal(1L, outside.Scalar("SELECT count(*) FROM character_inventory"));
        // The database goes on working.
        outside.Execute("DROP TRIGGER poison");
        // The very same record goes through once the trigger is gone, so the failure left nothing
        // behind that blocks later saves.
        await database.CharacterSave(changed, online: true).Done();
        Assert.Equal(20L, outside.Scalar("SELECT level FROM characters"));
    }

    [Fact]
    public async Task Coin_orders_are_credited_once_in_order()
    {
        await database.CharacterSave(Record("Ann", coins: 100), online: true).Done();
        // The values are order id, character, coins and processed. Order 7 is inserted before 3, 3
        // is already processed and 9 belongs to Bo, so Ann's grab may take just 7 and 11.
        outside.Execute("INSERT INTO character_orders VALUES (7, 'Ann', 5, 0), (3, 'Ann', 20, 1), (9, 'Bo', 50, 0), (11, 'Ann', 7, 0)");

        CoinOrders first = await database.GrabCharacterOrders("Ann").Done();
        CoinOrders second = await database.GrabCharacterOrders("Ann").Done();

        Assert.Equal([5L, 7L], first.coins);
        Assert.Empty(second.coins);
        // The sequence grows even when a grab finds nothing.
        Assert.True(second.sequence > first.sequence);
        // The grab itself credits the stored character: 100 + 5 + 7 = 112.
        Assert.Equal(112, StoredCoins("Ann"));
        Assert.Equal([[3L, 1L], [7L, 1L], [9L, 0L], [11L, 1L]], outside.Rows("SELECT orderid, processed FROM character_orders ORDER BY orderid"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_save_snapshot_taken_before_the_world_added_grabbed_coins_neither_loses_nor_doubles_them(bool batch)
    {
        // Both ways of saving must treat coins alike. The batch result is dropped here, so a
        // failed batch save would show only in the stored coins.
        Task Save(CharacterRecord record) => batch ? database.CharacterSaveMany([record], online: true) : database.CharacterSave(record, online: true);

        await database.CharacterSave(Record("Ann", coins: 100), online: true).Done();
        outside.Execute("INSERT INTO character_orders VALUES (1, 'Ann', 12, 0)");
        CharacterRecord before = Record("Ann", coins: 100); // snapshot on the world thread, before the grab's reply
        CoinOrders grab = await database.GrabCharacterOrders("Ann").Done();
        // The record does not know the grab, as its coinOrdersSeen was left unset, so the save has
        // to add the 12 coins to its 100. Storing the 100 as given would lose them.
        await Save(before).Done();
        Assert.Equal(112, StoredCoins("Ann"));

        // The reply reaches the world: the live character has the coins and knows the grab.
        CharacterRecord after = Record("Ann", coins: 100 + grab.total);
        // Tells the save that the 112 already include the grab. Without it the 12 would be added
        // again, giving 124.
        after.coinOrdersSeen = grab.sequence;
        await Save(after).Done();
        Assert.Equal(112, StoredCoins("Ann"));

        // Spending the coins afterwards is saved as it is.
        CharacterRecord spent = Record("Ann", coins: 2);
        spent.coinOrdersSeen = grab.sequence;
        // The grab is known, so 2 is stored as 2 and not raised to 14.
        await Save(spent).Done();
        Assert.Equal(2, StoredCoins("Ann"));
    }

    [Fact]
    public async Task A_character_loaded_again_after_leaving_with_an_unseen_grab_keeps_the_coins_once()
    {
        await database.CharacterSave(Record("Ann", coins: 100), online: true).Done();
        outside.Execute("INSERT INTO character_orders VALUES (1, 'Ann', 12, 0)");
        await database.GrabCharacterOrders("Ann").Done();
        await database.CharacterSave(Record("Ann", coins: 100), online: false).Done(); // left before the reply arrived
        CharacterRecord loaded = (await database.CharacterLoad("Ann", isPreview: false).Done())!;
        Assert.Equal(112, loaded.coins);
        // Only the coins are copied from the loaded character and coinOrdersSeen is left unset, as
        // in the save before. The total still stays 112 and not 124, so after a real load the
        // earlier grab no longer counts as unseen.
        await database.CharacterSave(Record("Ann", coins: loaded.coins), online: true).Done();
        Assert.Equal(112, StoredCoins("Ann"));
    }

    [Fact]
    public async Task A_save_waits_for_an_outside_writer_holding_the_file()
    {
        await database.CharacterSave(Record("Ann"), online: false).Done();
        // Takes the write lock at once, not at the first write, so the save below is sure to meet
        // it.
        outside.Execute("BEGIN IMMEDIATE");
        outside.Execute("INSERT INTO character_orders VALUES (1, 'Ann', 12, 0)");
        Task save = database.CharacterSave(Record("Ann", coins: 1), online: true);
        await Task.Delay(300);
        // A save that gave up on the lock would be completed too, as a failed task, so this rules
        // out both an early success and an early error.
        Assert.False(save.IsCompleted);
        outside.Execute("COMMIT");
        await save.Done();
        // The order of 12 is in the file but was never grabbed, so the save stores the record's
        // single coin and credits nothing.
        Assert.Equal(1, StoredCoins("Ann"));
    }
}
