/*
 * Brings a SQLite file's tables up to the layout declared here, working over a connection the
 * caller has opened. The static table list is the single description of that layout, and
 * CreateOrUpgrade walks it, comparing each entry with what the file reports and issuing only
 * additive statements. Running it again on a current file changes nothing. Names and declarations
 * are spliced into the SQL as they stand, so they must be plain identifiers and valid SQLite
 * column text.
 */
using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The tables of the game's database in creation order, each with its columns in order and the
/// indexes made with it. Creating runs CREATE TABLE / CREATE INDEX IF NOT EXISTS; a table that exists
/// gets every column it lacks added with the same declaration (existing rows hold null there). Columns
/// are never removed, renamed or retyped, and no row is rewritten.
/// </summary>
static class DatabaseSchema
{
    public sealed record Column(string name, string declaration)
    {
        /// <summary>
        /// Read from the declaration's text, case-sensitively, so it relies on the lower-case
        /// wording that Key writes: "integer not null primary key" gives true, "varchar" gives
        /// false.
        /// </summary>
        public bool isPrimaryKey => declaration.Contains("primary key", StringComparison.Ordinal);
    }

    /// <summary>
    /// Each inner array of indexes is one index, its columns in index order; an empty outer array
    /// means no index besides what a primary key brings.
    /// </summary>
    public sealed record Table(string name, Column[] columns, string[][] indexes);

    static Column C(string name, string type) => new(name, type);

    /// <summary>
    /// The extra text lands after "primary key": " collate NOCASE" yields "varchar not null primary
    /// key collate NOCASE", which makes names differing only in ASCII letter case collide. It needs
    /// its own leading space.
    /// </summary>
    static Column Key(string name, string type, string more = "") => new(name, $"{type} not null primary key{more}");

    static Column[] ItemColumns() =>
    [
        C("character", "varchar"), C("slot", "integer"), C("name", "varchar"), C("amount", "integer"),
        C("summonedHealth", "integer"), C("summonedLevel", "integer"), C("summonedExperience", "bigint"),
    ];

    /// <summary>
    /// A column added to a table that may already exist should be declared with C: SQLite refuses
    /// to add a primary key column through ALTER TABLE. Added columns go to the end of the existing
    /// table, so its physical order can differ from the order here.
    /// </summary>
    public static readonly Table[] tables =
    [
        new("accounts",
            [Key("name", "varchar"), C("password", "varchar"), C("created", "bigint"), C("lastlogin", "bigint"), C("banned", "integer")],
            []),
        new("characters",
            [
                Key("name", "varchar", " collate NOCASE"), C("account", "varchar"), C("classname", "varchar"),
                C("x", "float"), C("y", "float"), C("level", "integer"), C("health", "integer"), C("mana", "integer"),
                C("strength", "integer"), C("intelligence", "integer"), C("accuracy", "integer"), C("stamina", "integer"),
                C("experience", "bigint"), C("skillExperience", "bigint"), C("gold", "bigint"), C("coins", "bigint"),
                C("pkCounter", "integer"), C("zkCounter", "integer"), C("online", "integer"), C("lastsaved", "bigint"),
                C("deleted", "integer"),
            ],
            [["account"]]),
        new("character_inventory", ItemColumns(), [["character", "slot"]]),
        new("character_equipment", ItemColumns(), [["character", "slot"]]),
        new("character_itemcooldowns", [C("character", "varchar"), C("category", "varchar"), C("cooldownEnd", "float")], []),
        new("character_skills",
            [C("character", "varchar"), C("name", "varchar"), C("level", "integer"), C("castTimeEnd", "float"), C("cooldownEnd", "float")],
            [["character", "name"]]),
        new("character_buffs",
            [C("character", "varchar"), C("name", "varchar"), C("level", "integer"), C("buffTimeEnd", "float")],
            [["character", "name"]]),
        new("character_quests",
            [C("character", "varchar"), C("name", "varchar"), C("progress", "integer"), C("completed", "integer")],
            [["character", "name"]]),
        new("character_orders",
            [Key("orderid", "integer"), C("character", "varchar"), C("coins", "bigint"), C("processed", "integer")],
            []),
        new("character_guild", [Key("character", "varchar"), C("guild", "varchar"), C("rank", "integer")], [["guild"]]),
        new("guild_info", [Key("name", "varchar"), C("notice", "varchar")], []),
    ];

    /// <summary>An index is named by its table and its columns, joined by underscores.</summary>
    public static string IndexName(Table table, string[] columns) => table.name + "_" + string.Join("_", columns);

    /// <summary>Creates what is missing: tables, columns of existing tables, indexes.</summary>
    public static void CreateOrUpgrade(SqliteConnection connection)
    {
        foreach (Table table in tables)
        {
            string columns = string.Join(", ", table.columns.Select(c => $"{c.name} {c.declaration}"));
            Execute(connection, $"CREATE TABLE IF NOT EXISTS {table.name} ({columns})");
            // Read after the CREATE, so a table made just now already reports every column and the
            // loop below adds none.
            HashSet<string> present = ExistingColumns(connection, table.name);
            foreach (Column column in table.columns)
            {
                if (present.Contains(column.name)) continue;
                Execute(connection, $"alter table {table.name} add column {column.name} {column.declaration}");
            }
            // Indexes come last because one may cover a column added just above. IF NOT EXISTS
            // compares only the name, such as characters_account, so an existing index of that
            // name is kept whatever it covers.
            foreach (string[] index in table.indexes)
                Execute(connection, $"CREATE INDEX IF NOT EXISTS {IndexName(table, index)} ON {table.name} ({string.Join(", ", index)})");
        }
    }

    static HashSet<string> ExistingColumns(SqliteConnection connection, string table)
    {
        // SQLite treats column names as equal regardless of ASCII case; an exact comparison would
        // try to add a column stored in other casing again and fail on the duplicate.
        HashSet<string> names = new(StringComparer.OrdinalIgnoreCase);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = $"PRAGMA table_info({table})";
        using SqliteDataReader reader = command.ExecuteReader();
        int name = reader.GetOrdinal("name");
        while (reader.Read()) names.Add(reader.GetString(name));
        return names;
    }

    /// <summary>
    /// A failing statement throws SqliteException through CreateOrUpgrade and ends the walk. No
    /// transaction is opened here, so whether earlier statements stay depends on the caller.
    /// </summary>
    static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
