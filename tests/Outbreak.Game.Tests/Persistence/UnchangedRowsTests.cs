/*
 * Saves character records through the game's database, then reads the child tables back over a
 * second, plain connection and compares them with the rows the record should have produced. Stored
 * turns the file's rows into sorted text and Expected does the same for a record, so the two must
 * format each column alike. Each test gets its own folder, database and outside connection,
 * because xUnit builds a new instance for it. The tests first let the database learn what it
 * wrote, then change the record, the file or the outcome of a save, and check that the next save
 * still writes what is needed.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>A save leaves alone the child rows the database wrote last for the character. Whatever it
/// leaves, the file must hold exactly the saved record's rows: after edits of every kind, after a failed
/// save, a rolled-back batch, a change by another connection, and a character saved twice in one batch.</summary>
public sealed class UnchangedRowsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the folder exists by the time the
    /// database is opened in it.
    /// </summary>
    readonly TempDatabase temp = new();
    readonly Database database;
    readonly SqliteConnection outside;

    public UnchangedRowsTests()
    {
        // The game's database opens first and creates the tables. Some tests add triggers on them
        // through the outside connection before anything has been saved.
        database = temp.Open();
        outside = temp.Connect();
    }

    /// <summary>
    /// Both connections close before the folder goes, since an open database file cannot be deleted
    /// on Windows. The outside connection is not pooled, so disposing it really releases the file.
    /// </summary>
    public void Dispose()
    {
        database.Dispose();
        outside.Dispose();
        temp.Dispose();
    }

    /// <summary>
    /// Builds a record with at least one row for each child table. Each call makes new lists, so
    /// two calls with one name give equal records that can be edited independently, and a later
    /// call can stand for the unedited state.
    /// </summary>
    static CharacterRecord Full(string name)
    {
        CharacterRecord record = new() { name = name, account = "ann", className = "Brawler" };
        // Slots 0 to 5 hold amounts 1 to 6, so no two stacks are alike and a row written to the
        // wrong slot shows up. Slot 2, for example, holds 3.
        for (int slot = 0; slot < 6; slot++) record.inventory.Add(new ItemRow(slot, "Scrap", slot + 1, 0, 0, 0));
        record.equipment.Add(new ItemRow(0, "Wooden Sword", 1, 0, 0, 0));
        record.itemCooldowns.Add(new CooldownRow("Healing", 4));
        for (int i = 0; i < 4; i++) record.skills.Add(new SkillRow("Skill " + i, 1, 0, i));
        record.buffs.Add(new BuffRow("Adrenaline", 1, 30));
        record.quests.Add(new QuestRow("Find the radio", 1, false));
        return record;
    }

    /// <summary>
    /// The batch path returns its result as a plain Task, so a record listed as failed raises
    /// nothing here. The comparison of rows after the save is what would reveal it.
    /// </summary>
    Task Save(CharacterRecord record, bool batch) =>
        batch ? database.CharacterSaveMany([record], online: true) : database.CharacterSave(record, online: true);

    /// <summary>The character's rows of every child table as text, sorted, the way the file holds them.</summary>
    string[] Stored(string name)
    {
        // SELECT * gives the columns in table order, and Skip(1) drops the leading character
        // column. The third stack becomes "character_inventory: 2, Scrap, 3, 0, 0, 0". A new or
        // reordered column must therefore be matched in Expected.
        List<string> rows = new();
        foreach (string table in (string[])["character_inventory", "character_equipment", "character_itemcooldowns", "character_skills", "character_buffs", "character_quests"])
            foreach (object?[] row in outside.Rows($"SELECT * FROM {table} WHERE character=$1", name))
                rows.Add(table + ": " + string.Join(", ", row.Skip(1).Select(v => Convert.ToString(v, CultureInfo.InvariantCulture))));
        // The queries have no ORDER BY, so row order means nothing. Both sides sort ordinally to
        // be comparable, and duplicate rows are kept and count.
        return rows.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>The record's rows as <see cref="Stored"/> reads them.</summary>
    static string[] Expected(CharacterRecord r)
    {
        // SQLite hands back real numbers as doubles, so the float is widened before formatting.
        // 0.1f would print as 0.1 by itself but as 0.10000000149011612 once read from the file.
        static string F(float value) => ((double)value).ToString(CultureInfo.InvariantCulture);
        IEnumerable<string> Items(string table, List<ItemRow> rows) =>
            rows.Select(i => $"{table}: {i.slot}, {i.name}, {i.amount}, {i.summonedHealth}, {i.summonedLevel}, {i.summonedExperience}");
        // Completed quests are printed as 1 or 0 because SQLite has no boolean type and returns
        // the stored integer.
        return Items("character_inventory", r.inventory)
            .Concat(Items("character_equipment", r.equipment))
            .Concat(r.itemCooldowns.Select(c => $"character_itemcooldowns: {c.category}, {F(c.cooldownEnd)}"))
            .Concat(r.skills.Select(s => $"character_skills: {s.name}, {s.level}, {F(s.castTimeEnd)}, {F(s.cooldownEnd)}"))
            .Concat(r.buffs.Select(b => $"character_buffs: {b.name}, {b.level}, {F(b.buffTimeEnd)}"))
            .Concat(r.quests.Select(q => $"character_quests: {q.name}, {q.progress}, {(q.completed ? 1 : 0)}"))
            .Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Edits of one record between its saves, each of the kinds play makes.</summary>
    static readonly (string what, Action<CharacterRecord> edit)[] Edits =
    [
        ("nothing", _ => { }),
        ("one stack's amount", r => r.inventory[2] = r.inventory[2] with { amount = 9 }),
        ("an item moved to an empty slot", r => r.inventory[5] = r.inventory[5] with { slot = 20 }),
        ("an item picked up, one used up", r =>
        {
            // The edits build on each other in this order. Removing slot 0 shifts the list, so
            // from here on index 1 is slot 2, and the later edit that doubles a slot copies the
            // stack of 9.
            r.inventory.RemoveAt(0);
            r.inventory.Add(new ItemRow(7, "Bandage", 2, 0, 0, 0));
        }),
        ("every skill's cooldown and a buff", r =>
        {
            // All four skill rows change at once, to cooldowns 50 to 53, in contrast to the
            // single-row edits above.
            for (int i = 0; i < r.skills.Count; i++) r.skills[i] = r.skills[i] with { cooldownEnd = 50 + i };
            r.buffs[0] = r.buffs[0] with { buffTimeEnd = 12 };
        }),
        ("two rows of one slot", r => r.inventory.Add(r.inventory[1] with { name = "Bandage" })),
        ("back to one row a slot", r => r.inventory.RemoveAt(r.inventory.Count - 1)),
        ("a new quest, a buff gone, an item cooldown changed", r =>
        {
            r.quests.Add(new QuestRow("Clear the mall", 0, false));
            r.buffs.Clear();
            // The category stays the same and only its value changes, so the row must be replaced
            // and not added beside the old one.
            r.itemCooldowns[0] = new CooldownRow("Healing", 1);
        }),
        ("every table emptied", r =>
        {
            // Buffs are not cleared here because the previous edit already emptied them. After
            // this step the character has no child rows at all, and Stored must return an empty
            // array.
            r.inventory.Clear();
            r.equipment.Clear();
            r.itemCooldowns.Clear();
            r.skills.Clear();
            r.quests.Clear();
        }),
        ("everything back", r =>
        {
            // The record receives new list objects here, while the earlier edits change the
            // existing lists or their elements. A save must cope with both.
            CharacterRecord full = Full(r.name);
            (r.inventory, r.equipment, r.itemCooldowns, r.skills, r.buffs, r.quests) =
                (full.inventory, full.equipment, full.itemCooldowns, full.skills, full.buffs, full.quests);
        }),
    ];

    /// <summary>
    /// Runs the same chain of edits through the single save and through a batch of one, which must
    /// leave identical rows.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Each_save_of_an_edited_record_leaves_exactly_its_rows(bool batch)
    {
        CharacterRecord ann = Full("Ann"); // one record edited in place, as a caller could
        await Save(ann, batch).Done();
        Assert.Equal(Expected(ann), Stored("Ann"));
        foreach ((string what, Action<CharacterRecord> edit) in Edits)
        {
            // The record is edited after it was saved, so a database that kept a reference to its
            // lists instead of the values would see no difference and skip the write. The first
            // edit changes nothing and covers saving the same rows twice.
            edit(ann);
            await Save(ann, batch).Done();
            Assert.True(Expected(ann).SequenceEqual(Stored("Ann")), $"after: {what}\n{string.Join("\n", Stored("Ann"))}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_table_left_alone_is_written_again_after_a_failed_save(bool batch)
    {
        // Made first: no other connection writes between the saves below.
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_quests WHEN NEW.progress = 2 BEGIN SELECT RAISE(ABORT, 'poisoned'); END");
        CharacterRecord before = Full("Bo");
        // This good save gives the database rows to remember for Bo, and gives the file the state
        // it must fall back to.
        await Save(before, batch).Done();

        // The inventory is written, then the quests fail: the character's part is rolled back.
        CharacterRecord failing = Full("Bo");
        // The amount goes from 1 to 40, so the inventory differs from what was last written and
        // the failing save has to write it before it reaches the quests.
        failing.inventory[0] = failing.inventory[0] with { amount = 40 };
        failing.quests[0] = failing.quests[0] with { progress = 2 };
        // A batch reports the bad record in its failed list and does not throw, and Single also
        // shows that Ann beside it was not dragged down. The single save passes the SQLite error
        // on to the caller.
        if (batch) Assert.Single((await database.CharacterSaveMany([Full("Ann"), failing], online: true).Done()).failed);
        else await Assert.ThrowsAsync<SqliteException>(() => database.CharacterSave(failing, online: true).Done());
        Assert.Equal(Expected(before), Stored("Bo"));

        // The same inventory again, with the quests the file holds: the inventory must be written now.
        CharacterRecord after = Full("Bo");
        // This is the very row the failed save wrote and lost. If the database still remembered it
        // as written, it would skip the inventory and the file would keep amount 1 instead of 40.
        after.inventory[0] = failing.inventory[0];
        await Save(after, batch).Done();
        Assert.Equal(Expected(after), Stored("Bo"));
    }

    [Fact]
    public async Task A_batch_rolled_back_as_a_whole_forgets_what_it_wrote()
    {
        // A blank name makes the entire batch throw and roll back, unlike a row error, which costs
        // only its own record. Ann's part had no error of its own, yet it must be undone.
        CharacterRecord ann = Full("Ann");
        await database.CharacterSave(ann, online: true).Done();
        CharacterRecord changed = Full("Ann");
        changed.skills[1] = changed.skills[1] with { level = 3 };

        await Assert.ThrowsAsync<ArgumentException>(() => database.CharacterSaveMany([changed, new CharacterRecord { name = " " }], online: true).Done());
        Assert.Equal(Expected(ann), Stored("Ann"));

        // The same record goes in again. Had the rolled-back batch left its skills remembered,
        // this save would skip them and leave level 1 in the file instead of 3.
        await database.CharacterSaveMany([changed], online: true).Done();
        Assert.Equal(Expected(changed), Stored("Ann"));
    }

    [Fact]
    public async Task Rows_another_connection_changed_are_written_again_by_the_next_save()
    {
        CharacterRecord ann = Full("Ann");
        await database.CharacterSave(ann, online: true).Done();
        // One table loses its rows and another has its values altered, while the record stays as
        // saved. Comparing the record only with what was last written would find nothing to do.
        outside.Execute("DELETE FROM character_inventory WHERE character='Ann'");
        outside.Execute("UPDATE character_skills SET level=9 WHERE character='Ann'");

        await database.CharacterSaveMany([ann], online: true).Done();
        Assert.Equal(Expected(ann), Stored("Ann"));
    }

    [Fact]
    public async Task A_character_saved_twice_in_one_batch_keeps_the_second_record_s_rows()
    {
        // The second record lacks the first one's Scrolls cooldown and its slot 3. Its save must
        // be compared with what the first has just written in the same batch; compared with the
        // earlier save, it could leave the Scrolls row behind.
        CharacterRecord first = Full("Ann"), second = Full("Ann");
        await database.CharacterSave(first, online: true).Done();
        first.itemCooldowns.Add(new CooldownRow("Scrolls", 8));
        second.itemCooldowns[0] = new CooldownRow("Healing", 2);
        second.inventory.RemoveAt(3);

        await database.CharacterSaveMany([first, second], online: true).Done();
        Assert.Equal(Expected(second), Stored("Ann"));
    }

    [Fact]
    public async Task A_batch_written_again_after_a_failure_saves_the_others_once_and_remembers_their_rows_right()
    {
        // Made first: no other connection writes between the saves below. Every committed save of a
        // characters row is counted (a save sets lastsaved, crediting coin orders does not).
        outside.Execute("CREATE TABLE written (name varchar)");
        // The two triggers count a save whether it inserts the characters row or updates it. Their
        // inserts belong to the saving transaction, so a rollback removes the marks too and only
        // committed saves remain counted.
        outside.Execute("CREATE TRIGGER inserted AFTER INSERT ON characters BEGIN INSERT INTO written VALUES (NEW.name); END");
        outside.Execute("CREATE TRIGGER updated AFTER UPDATE OF lastsaved ON characters BEGIN INSERT INTO written VALUES (NEW.name); END");
        outside.Execute("CREATE TRIGGER poison BEFORE INSERT ON character_quests WHEN NEW.progress = 2 BEGIN SELECT RAISE(ABORT, 'poisoned'); END");
        outside.Execute("INSERT INTO character_orders VALUES (1, 'Ann', 12, 0)");
        CharacterRecord ann = Full("Ann"), bo = Full("Bo"), cy = Full("Cy");
        await database.CharacterSaveMany([ann, bo, cy], online: true).Done();
        // Grabbing the order credits the coins in the file only. Ann's record was built earlier
        // and is saved again below, which must not undo the credit.
        CoinOrders grab = await database.GrabCharacterOrders("Ann").Done(); // the snapshots below have not seen it

        // Ann is written before the failing Bo, Cy after; both changed, Cy by few rows.
        ann.level = 5;
        for (int i = 0; i < ann.skills.Count; i++) ann.skills[i] = ann.skills[i] with { cooldownEnd = 40 + i };
        bo.level = 5;
        // Progress 2 trips the poison trigger, so Bo fails after his level and earlier tables may
        // already have been written.
        bo.quests.Add(new QuestRow("Clear the mall", 2, false));
        cy.level = 5;
        cy.inventory[2] = cy.inventory[2] with { amount = 9 };
        // Captures only the log of the failing batch, which must consist of a single error entry
        // naming Bo.
        using (LogCapture log = LogCapture.Start())
        {
            BatchSaveResult result = await database.CharacterSaveMany([ann, bo, cy], online: true).Done();
            Assert.Equal(2, result.saved);
            Assert.Equal("Bo", result.failed.Single().name);
            Assert.Single(log.entries, e => e.severity == LogSeverity.Error);
            Assert.Contains("Bo", log.entries.Single().message, StringComparison.Ordinal);
        }
        // Columns are name, level and number of committed saves. Ann and Cy have two, the first
        // batch and this one; a third would mean the retry saved them twice. Bo keeps level 1 and
        // one save. SQLite integers arrive as long, hence the L.
        Assert.Equal([["Ann", 5L, 2L], ["Bo", 1L, 1L], ["Cy", 5L, 2L]],
                     outside.Rows("SELECT c.name, c.level, count(*) FROM characters c JOIN written w ON w.name = c.name GROUP BY c.name ORDER BY c.name"));
        Assert.Equal(grab.total, (long)outside.Scalar("SELECT coins FROM characters WHERE name='Ann'")!);
        Assert.Equal(Expected(ann), Stored("Ann"));
        // Bo's record in memory still carries the rejected quest, so a fresh Full describes what
        // the file should hold.
        Assert.Equal(Expected(Full("Bo")), Stored("Bo"));
        Assert.Equal(Expected(cy), Stored("Cy"));

        // What the batch left remembered matches the file: further edits leave exactly each record's rows.
        ann.inventory[2] = ann.inventory[2] with { amount = 7 };
        // Progress 3 no longer trips the trigger, so everything Bo missed in the failed batch, his
        // level included, can now be saved.
        bo.quests[1] = bo.quests[1] with { progress = 3 };
        cy.inventory[2] = cy.inventory[2] with { amount = 8 };
        cy.buffs.Clear();
        Assert.Empty((await database.CharacterSaveMany([ann, bo, cy], online: true).Done()).failed);
        Assert.Equal(Expected(ann), Stored("Ann"));
        Assert.Equal(Expected(bo), Stored("Bo"));
        Assert.Equal(Expected(cy), Stored("Cy"));
        // Saves each record once more without edits. If something wrong were remembered after the
        // last batch, this is where rows could be lost or doubled.
        foreach (CharacterRecord unchanged in (CharacterRecord[])[ann, bo, cy]) await Save(unchanged, batch: true).Done();
        Assert.Equal(Expected(ann), Stored("Ann"));
        Assert.Equal(Expected(bo), Stored("Bo"));
        Assert.Equal(Expected(cy), Stored("Cy"));
    }
}
