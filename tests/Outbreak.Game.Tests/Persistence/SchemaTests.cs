/*
 * Checks what opening a database does to its file: which tables, columns and indexes a new one
 * gets, how an older one is completed, and how a failure to open is reported. Most tests open the
 * file and close it again just for that effect, then read the schema with a plain SQLite
 * connection. Old files are built by hand with fewer columns before the first opening. The Tables
 * list is the expected schema for the column test and the table order test, so a schema change has
 * to be made there as well.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>The tables, columns and indexes of a new file, the upgrade of an old one, and files that
/// cannot be opened.</summary>
public sealed class SchemaTests : IDisposable
{
    /// <summary>
    /// Connecting works before the database was ever opened, which is how the upgrade tests lay
    /// down an old file first.
    /// </summary>
    readonly TempDatabase temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Each table with its columns in order: "name type", then " notnull pk" for keys.</summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "accounts", ["name varchar notnull pk", "password varchar", "created bigint", "lastlogin bigint", "banned integer"] },
        {
            "characters",
            [
                "name varchar notnull pk", "account varchar", "classname varchar", "x float", "y float", "level integer",
                "health integer", "mana integer", "strength integer", "intelligence integer", "accuracy integer", "stamina integer",
                "experience bigint", "skillExperience bigint", "gold bigint", "coins bigint", "pkCounter integer", "zkCounter integer",
                "online integer", "lastsaved bigint", "deleted integer",
            ]
        },
        {
            "character_inventory",
            ["character varchar", "slot integer", "name varchar", "amount integer", "summonedHealth integer", "summonedLevel integer", "summonedExperience bigint"]
        },
        {
            "character_equipment",
            ["character varchar", "slot integer", "name varchar", "amount integer", "summonedHealth integer", "summonedLevel integer", "summonedExperience bigint"]
        },
        { "character_itemcooldowns", ["character varchar", "category varchar", "cooldownEnd float"] },
        { "character_skills", ["character varchar", "name varchar", "level integer", "castTimeEnd float", "cooldownEnd float"] },
        { "character_buffs", ["character varchar", "name varchar", "level integer", "buffTimeEnd float"] },
        { "character_quests", ["character varchar", "name varchar", "progress integer", "completed integer"] },
        { "character_orders", ["orderid integer notnull pk", "character varchar", "coins bigint", "processed integer"] },
        { "character_guild", ["character varchar notnull pk", "guild varchar", "rank integer"] },
        { "guild_info", ["name varchar notnull pk", "notice varchar"] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_new_file_has_each_table_with_its_columns_in_order(string table, string[] columns)
    {
        temp.Open().Dispose();
        using SqliteConnection db = temp.Connect();
        // The comparison includes the order of the columns, on which any insert without column
        // names relies.
        Assert.Equal(columns, Columns(db, table));
    }

    [Fact]
    public void A_new_file_has_the_tables_in_creation_order_and_exactly_the_plain_indexes()
    {
        temp.Open().Dispose();
        using SqliteConnection db = temp.Connect();
        // Rows of sqlite_master get rising rowids as tables are made, so sorting by rowid gives
        // creation order.
        string[] tables = db.Rows("SELECT name FROM sqlite_master WHERE type='table' ORDER BY rowid").Select(r => (string)r[0]!).ToArray();
        // Tables must therefore list its entries in creation order, and a table missing from it
        // fails here as well.
        Assert.Equal(Tables.Select(t => (string)t[0]), tables);

        // Indexes that SQLite makes by itself for primary keys are left out. The others are
        // written as name, table and columns, with the column name taken from the third field of
        // index_info.
        string[] indexes = db.Rows("SELECT name, tbl_name FROM sqlite_master WHERE type='index' AND name NOT LIKE 'sqlite_autoindex%' ORDER BY name")
            .Select(r => $"{r[0]} on {r[1]}({string.Join(",", db.Rows($"PRAGMA index_info({r[0]})").Select(c => c[2]))})").ToArray();
        Assert.Equal(
            [
                "character_buffs_character_name on character_buffs(character,name)",
                "character_equipment_character_slot on character_equipment(character,slot)",
                "character_guild_guild on character_guild(guild)",
                "character_inventory_character_slot on character_inventory(character,slot)",
                "character_quests_character_name on character_quests(character,name)",
                "character_skills_character_name on character_skills(character,name)",
                "characters_account on characters(account)",
            ], indexes);
        // The third field of index_list is 1 for a unique index. The index on account must have 0,
        // or an account could hold just one character.
        Assert.All(db.Rows("PRAGMA index_list(characters)").Where(r => !((string)r[1]!).StartsWith("sqlite_", StringComparison.Ordinal)),
                   r => Assert.Equal(0L, r[2]));
    }

    [Fact]
    public void Character_names_are_unique_in_any_letter_case()
    {
        temp.Open().Dispose();
        using SqliteConnection db = temp.Connect();
        db.Execute("INSERT INTO characters (name) VALUES ('Ann')");
        SqliteException e = Assert.Throws<SqliteException>(() => db.Execute("INSERT INTO characters (name) VALUES ('aNN')"));
        // 19 is SQLite's code for a broken constraint, so the refusal comes from the table itself
        // and holds for any program that writes to the file.
        Assert.Equal(19, e.SqliteErrorCode);
        // The lookup ignores case too, as the comparison follows the column's collation, and
        // returns the name as first stored.
        Assert.Equal("Ann", db.Scalar("SELECT name FROM characters WHERE name='ANN'"));
    }

    [Fact]
    public void Opening_an_old_file_adds_the_missing_columns_with_nulls_and_leaves_the_rows_alone()
    {
        using (SqliteConnection old = temp.Connect())
        {
            // Each of the three old tables lacks columns: accounts its last two, characters all
            // but three, and character_guild the rank.
            old.Execute("CREATE TABLE accounts (name varchar not null primary key, password varchar, created bigint)");
            old.Execute("INSERT INTO accounts VALUES ('ann', 'secret', 17)");
            old.Execute("CREATE TABLE characters (name varchar not null primary key collate NOCASE, account varchar, level integer)");
            old.Execute("INSERT INTO characters VALUES ('Bo', 'ann', 7)");
            old.Execute("CREATE TABLE character_guild (character varchar not null primary key, guild varchar)");
        }

        temp.Open().Dispose();

        using SqliteConnection db = temp.Connect();
        Assert.Equal(["name varchar notnull pk", "password varchar", "created bigint", "lastlogin bigint", "banned integer"], Columns(db, "accounts"));
        Assert.Equal(["character varchar notnull pk", "guild varchar", "rank integer"], Columns(db, "character_guild"));
        // The 3 old columns plus 18 added ones.
        Assert.Equal(21, Columns(db, "characters").Length);
        // Old columns keep their places and new ones go behind them, so level is third here but
        // sixth in a new file. Statements on characters must name their columns and not count on
        // positions.
        Assert.Equal(["name varchar notnull pk", "account varchar", "level integer"], Columns(db, "characters").Take(3));

        object?[] account = db.Rows("SELECT * FROM accounts").Single();
        // Added columns hold NULL in old rows, not 0, so code reading them has to accept NULL.
        Assert.Equal(["ann", "secret", 17L, null, null], account);
        object?[] character = db.Rows("SELECT name, account, level, coins, deleted FROM characters").Single();
        Assert.Equal(["Bo", "ann", 7L, null, null], character);
        // The indexes of the upgraded tables exist too.
        Assert.Equal(1L, db.Scalar("SELECT count(*) FROM sqlite_master WHERE type='index' AND name='characters_account'"));
    }

    [Fact]
    public async Task An_upgraded_file_s_characters_are_listed_and_loadable_and_their_orders_are_credited_once()
    {
        using (SqliteConnection old = temp.Connect())
        {
            // There is no deleted column, so after the upgrade it is NULL for both characters,
            // which has to count as not deleted.
            old.Execute("CREATE TABLE characters (name varchar not null primary key collate NOCASE, account varchar, classname varchar, level integer, coins bigint)");
            old.Execute("INSERT INTO characters VALUES ('Bo', 'ann', 'Brawler', 7, 10), ('Cid', 'ann', 'Marksman', 2, 0)");
            old.Execute("CREATE TABLE character_inventory (character varchar, slot integer, name varchar, amount integer)");
            old.Execute("INSERT INTO character_inventory VALUES ('Bo', 4, 'Scrap', 3)");
            // The processed column is missing, so its NULL has to count as not yet processed.
            old.Execute("CREATE TABLE character_orders (orderid integer not null primary key, character varchar, coins bigint)");
            old.Execute("INSERT INTO character_orders VALUES (1, 'Bo', 5), (2, 'Bo', 6)");
        }

        using (Database database = temp.Open())
        {
            Assert.Equal(["Bo", "Cid"], await database.CharactersForAccount("ann").Done());
            Assert.Equal(["Bo", "Cid"], (await database.CharacterPreviews("ann").Done()).Select(p => p.name));
            CharacterRecord bo = (await database.CharacterLoad("bo", isPreview: false).Done())!;
            Assert.Equal((7, "Brawler"), (bo.level, bo.className));
            // The three summoned columns were added by the upgrade and are NULL in the file; the
            // load turns them into 0.
            Assert.Equal([new ItemRow(4, "Scrap", 3, 0, 0, 0)], bo.inventory);

            Assert.Equal([5L, 6L], (await database.GrabCharacterOrders("Bo").Done()).coins);
            // The first grab marked the orders as processed, so the second finds none.
            Assert.Empty((await database.GrabCharacterOrders("Bo").Done()).coins);

            // Deleting still hides a character of the old file.
            await database.CharacterDelete("Cid").Done();
            Assert.Equal(["Bo"], await database.CharactersForAccount("ann").Done());
            Assert.Null(await database.CharacterLoad("Cid", isPreview: true).Done());
        }

        using SqliteConnection db = temp.Connect();
        // Bo has 10 + 5 + 6 = 21 coins, and his deleted column is still NULL: neither the load nor
        // the grab filled it in. Cid's became 1 on deletion.
        Assert.Equal([["Bo", 21L, null], ["Cid", 0L, 1L]], db.Rows("SELECT name, coins, deleted FROM characters ORDER BY name"));
    }

    [Fact]
    public void Opening_again_changes_nothing()
    {
        temp.Open().Dispose();
        // Joins the stored CREATE statements into one text. An added column changes the statement
        // of its table, so any alteration by the second opening would show.
        string Schema()
        {
            using SqliteConnection db = temp.Connect();
            return string.Join("\n", db.Rows("SELECT sql FROM sqlite_master ORDER BY name").Select(r => r[0]));
        }
        string first = Schema();
        temp.Open().Dispose();
        Assert.Equal(first, Schema());
    }

    [Fact]
    public void A_file_that_is_not_a_database_cannot_be_opened()
    {
        // The file needs some content, since SQLite takes an empty one for a new database.
        File.WriteAllText(temp.file, new string('x', 4096));
        DatabaseOpenException e = Assert.Throws<DatabaseOpenException>(() => temp.Open());
        // 26 is SQLite's code for a file that is not a database; the message carries it after the
        // full path.
        Assert.Equal($"Could not open database file: {temp.file} (26)", e.Message);
    }

    [Fact]
    public void A_file_in_a_folder_that_cannot_be_made_cannot_be_opened()
    {
        // A plain file stands where a folder is needed, so no folder can be made beneath it.
        string blocker = Path.Combine(temp.folder, "blocker");
        File.WriteAllText(blocker, "");
        DatabaseOpenException e = Assert.Throws<DatabaseOpenException>(() => Database.Open(Path.Combine(blocker, "data")));
        // Open was given a folder and added the default file name itself. Only the start of the
        // message is compared, which leaves the reason in brackets open.
        Assert.StartsWith($"Could not open database file: {Path.Combine(blocker, "data", DatabaseOptions.DefaultFileName)} (", e.Message);
    }

    /// <summary>
    /// Turns each row of table_info into the notation used by Tables, from its name, type, notnull
    /// and pk fields. A column declared "name varchar not null primary key" becomes "name varchar
    /// notnull pk", and "level integer" stays as it is. Types are put in lower case, so the case
    /// used in the declaration does not matter. The pk field is 0 for a column outside the key.
    /// </summary>
    static string[] Columns(SqliteConnection db, string table) =>
        db.Rows($"PRAGMA table_info({table})")
          .Select(r => $"{r[1]} {((string)r[2]!).ToLowerInvariant()}" + ((long)r[3]! != 0 ? " notnull" : "") + ((long)r[5]! != 0 ? " pk" : ""))
          .ToArray();
}
