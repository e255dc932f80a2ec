using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Outbreak.Engine.Logging;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Characters: the lobby's list, loading a character with all its rows, creating, saving one or many,
/// soft deletion. A save writes the characters row (inserted, or updated in place, never deleted) and replaces each
/// child table's rows of the character (delete, then insert them all in as few statements as it can).
/// Where the table holds the rows this database last wrote there (<see cref="WrittenRows"/>), it is left
/// alone when they are the same and only the rows that differ are written when few do (<see cref="ChildTable{T, TKey}"/>).
/// With a guild a save writes the guild's whole member list, without one it drops the character's
/// membership row.
/// </summary>
public sealed partial class Database
{
    const string CharacterColumns =
        "name, account, classname, x, y, level, health, mana, strength, intelligence, accuracy, stamina, " +
        "experience, skillExperience, gold, coins, pkCounter, zkCounter, online, lastsaved, deleted";

    const string CharacterValues = "?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?, ?";
    /// <summary>Writes the characters row in place when the name is there (in any letter case), so it
    /// keeps its rowid and the account's list keeps its order; every column takes the saved value.</summary>
    const string UpsertCharacter = "INSERT INTO characters (" + CharacterColumns + ") VALUES (" + CharacterValues + ") " +
        "ON CONFLICT(name) DO UPDATE SET name=excluded.name, account=excluded.account, classname=excluded.classname, " +
        "x=excluded.x, y=excluded.y, level=excluded.level, health=excluded.health, mana=excluded.mana, " +
        "strength=excluded.strength, intelligence=excluded.intelligence, accuracy=excluded.accuracy, stamina=excluded.stamina, " +
        "experience=excluded.experience, skillExperience=excluded.skillExperience, gold=excluded.gold, coins=excluded.coins, " +
        "pkCounter=excluded.pkCounter, zkCounter=excluded.zkCounter, online=excluded.online, lastsaved=excluded.lastsaved, " +
        "deleted=excluded.deleted";
    const string InsertCharacter = "INSERT INTO characters (" + CharacterColumns + ") VALUES (" + CharacterValues + ")";
    const string SelectCharacter = "SELECT * FROM characters WHERE name=?";

    /// <summary>A character that is not deleted. Rows of a file upgraded from before the column existed
    /// hold NULL there, and they are live characters.</summary>
    const string NotDeleted = "IFNULL(deleted, 0)=0";

    static readonly string[] ItemColumns = ["slot", "name", "amount", "summonedHealth", "summonedLevel", "summonedExperience"];

    readonly ChildTable<ItemRow, int> inventory = new("character_inventory", ItemColumns, "slot", BindItem, static r => r.slot, BindInt);
    readonly ChildTable<ItemRow, int> equipment = new("character_equipment", ItemColumns, "slot", BindItem, static r => r.slot, BindInt);

    static readonly RowInsert<CooldownRow> InsertItemCooldowns = new("character_itemcooldowns", ["character", "category", "cooldownEnd"],
        static (Statements s, SQLitePCL.sqlite3_stmt statement, int at, in CooldownRow row) =>
        {
            s.Bind(statement, at, row.category);
            s.Bind(statement, at + 1, row.cooldownEnd);
        });

    readonly ChildTable<SkillRow, string> skills = new("character_skills", ["name", "level", "castTimeEnd", "cooldownEnd"], "name",
        static (Statements s, SQLitePCL.sqlite3_stmt statement, int at, in SkillRow row) =>
        {
            s.Bind(statement, at, row.name);
            s.Bind(statement, at + 1, row.level);
            s.Bind(statement, at + 2, row.castTimeEnd);
            s.Bind(statement, at + 3, row.cooldownEnd);
        }, static r => r.name, BindText);

    readonly ChildTable<BuffRow, string> buffs = new("character_buffs", ["name", "level", "buffTimeEnd"], "name",
        static (Statements s, SQLitePCL.sqlite3_stmt statement, int at, in BuffRow row) =>
        {
            s.Bind(statement, at, row.name);
            s.Bind(statement, at + 1, row.level);
            s.Bind(statement, at + 2, row.buffTimeEnd);
        }, static r => r.name, BindText);

    readonly ChildTable<QuestRow, string> quests = new("character_quests", ["name", "progress", "completed"], "name",
        static (Statements s, SQLitePCL.sqlite3_stmt statement, int at, in QuestRow row) =>
        {
            s.Bind(statement, at, row.name);
            s.Bind(statement, at + 1, row.progress);
            s.Bind(statement, at + 2, row.completed ? 1 : 0);
        }, static r => r.name, BindText);

    static void BindInt(Statements s, SQLitePCL.sqlite3_stmt statement, int at, int value) => s.Bind(statement, at, value);

    static void BindText(Statements s, SQLitePCL.sqlite3_stmt statement, int at, string value) => s.Bind(statement, at, value);

    static void BindItem(Statements s, SQLitePCL.sqlite3_stmt statement, int at, in ItemRow row)
    {
        s.Bind(statement, at, row.slot);
        s.Bind(statement, at + 1, row.name);
        s.Bind(statement, at + 2, row.amount);
        s.Bind(statement, at + 3, row.summonedHealth);
        s.Bind(statement, at + 4, row.summonedLevel);
        s.Bind(statement, at + 5, row.summonedExperience);
    }

    readonly CoinGrabLedger coinGrabs = new();
    readonly WrittenRows writtenRows = new();

    public Task<bool> CharacterExists(string name) => Enqueue(() => Exists(SelectCharacter, name));

    public Task CharacterDelete(string name) => Enqueue(() => InTransaction(() =>
    {
        LeaveGuildOnDelete(name);
        return statements.Execute("UPDATE characters SET deleted=1 WHERE name=?", name);
    }));

    public Task<IReadOnlyList<string>> CharactersForAccount(string account) => Enqueue<IReadOnlyList<string>>(() => NamesOf(account));

    public Task<IReadOnlyList<CharacterRecord>> CharacterPreviews(string account) => Enqueue<IReadOnlyList<CharacterRecord>>(() =>
    {
        List<CharacterRecord> previews = new();
        foreach (string name in NamesOf(account))
            if (Load(name, isPreview: true) is { } record) previews.Add(record);
        return previews;
    });

    public Task<CharacterRecord?> CharacterLoad(string name, bool isPreview) => Enqueue(() => Load(name, isPreview));

    public Task<bool> CharacterCreate(CharacterRecord character) => Enqueue(() =>
    {
        try
        {
            return InTransaction(() =>
            {
                if (Exists(SelectCharacter, character.name)) return false;
                coinGrabs.Forget(character.name);
                Write(character, online: false, create: true);
                return true;
            });
        }
        catch (SqliteException e) when (e.SqliteErrorCode == SQLitePCL.raw.SQLITE_CONSTRAINT && Exists(SelectCharacter, character.name))
        {
            return false; // taken by another writer between the check and the insert
        }
        catch (Exception e)
        {
            Log.Error($"CharacterCreate of {character.name} failed and was rolled back: {e.Message}");
            throw;
        }
    });

    public Task CharacterSave(CharacterRecord character, bool online) => Enqueue(() =>
    {
        try
        {
            InTransaction(() =>
            {
                Write(character, online, create: false);
                return true;
            });
        }
        catch (Exception e)
        {
            Log.Error($"CharacterSave of {character.name} failed and was rolled back: {e.Message}");
            throw;
        }
        coinGrabs.Seen(character.name, character.coinOrdersSeen);
        return true;
    });

    /// <summary>Saves the characters in one transaction. Usually none fails and they are written one
    /// after the other without savepoints. When one fails, that transaction is rolled back and the batch
    /// is written again with a savepoint per character, so the one that fails is rolled back alone and
    /// logged with its name, and the others are saved.</summary>
    public Task<BatchSaveResult> CharacterSaveMany(IReadOnlyList<CharacterRecord> characters, bool online) => Enqueue(() =>
    {
        List<(string name, Exception error)> failed = new();
        List<CharacterRecord> saved = new(characters.Count);
        try
        {
            if (SaveAll(characters, online)) saved.AddRange(characters);
            else SaveEachAlone(characters, online, saved, failed);
        }
        catch (Exception e)
        {
            string names = string.Join(", ", characters.Select(c => c.name));
            Log.Error($"CharacterSaveMany failed and was rolled back, nobody saved ({names}): {e.Message}");
            throw;
        }
        foreach (CharacterRecord character in saved) coinGrabs.Seen(character.name, character.coinOrdersSeen);
        return new BatchSaveResult(saved.Count, failed);
    });

    // ---- on the database thread -----------------------------------------------------------------

    /// <summary>Writes every character in one transaction without savepoints: a savepoint would copy
    /// each page that earlier characters of the transaction changed once more. False when a character's
    /// write failed: the transaction is rolled back then, with what it wrote.</summary>
    /// <exception cref="Exception">Anything else failed; the transaction is rolled back.</exception>
    bool SaveAll(IReadOnlyList<CharacterRecord> characters, bool online)
    {
        bool characterFailed = false;
        try
        {
            return InTransaction(() =>
            {
                Dictionary<string, List<long>?> cooldownRows = ItemCooldownRowsByCharacter();
                foreach (CharacterRecord character in characters)
                {
                    try
                    {
                        Write(character, online, create: false, cooldownRows);
                    }
                    catch (SqliteException)
                    {
                        characterFailed = true;
                        throw;
                    }
                }
                return true;
            });
        }
        catch (SqliteException) when (characterFailed)
        {
            return false;
        }
    }

    /// <summary>Writes every character in one transaction, each inside its own savepoint: one whose
    /// write fails is rolled back to its savepoint alone, logged and listed in <paramref name="failed"/>.</summary>
    void SaveEachAlone(IReadOnlyList<CharacterRecord> characters, bool online, List<CharacterRecord> saved, List<(string name, Exception error)> failed)
    {
        InTransaction(() =>
        {
            Dictionary<string, List<long>?> cooldownRows = ItemCooldownRowsByCharacter();
            foreach (CharacterRecord character in characters)
            {
                statements.Execute("SAVEPOINT character");
                try
                {
                    Write(character, online, create: false, cooldownRows);
                    statements.Execute("RELEASE character");
                    saved.Add(character);
                }
                catch (SqliteException e)
                {
                    writtenRows.Forget(character.name);
                    statements.Execute("ROLLBACK TO character");
                    statements.Execute("RELEASE character");
                    Log.Error($"CharacterSaveMany: the save of {character.name} failed and was rolled back: {e.Message}");
                    failed.Add((character.name, e));
                }
            }
            return true;
        });
    }

    bool Exists(string sql, string key)
    {
        using SqliteDataReader reader = statements.Query(sql, key);
        return reader.Read();
    }

    List<string> NamesOf(string account)
    {
        List<string> names = new();
        using SqliteDataReader reader = statements.Query("SELECT * FROM characters WHERE account=? AND " + NotDeleted, account);
        int name = reader.GetOrdinal("name");
        while (reader.Read()) names.Add(reader.GetString(name));
        return names;
    }

    CharacterRecord? Load(string name, bool isPreview)
    {
        CharacterRecord? record = ReadCharacterRow(name);
        if (record == null) return null;
        ReadItems("SELECT * FROM character_inventory WHERE character=?", record.name, record.inventory);
        ReadItems("SELECT * FROM character_equipment WHERE character=?", record.name, record.equipment);
        ReadChildRows(record);
        record.guildName = GuildOf(record.name);
        if (record.guildName != null) record.guild = ReadGuild(record.guildName);
        if (!isPreview)
        {
            statements.Execute("UPDATE characters SET online=1, lastsaved=? WHERE name=?", Now(), name);
            coinGrabs.Forget(record.name);
        }
        return record;
    }

    CharacterRecord? ReadCharacterRow(string name)
    {
        using SqliteDataReader row = statements.Query("SELECT * FROM characters WHERE name=? AND " + NotDeleted, name);
        if (!row.Read()) return null;
        return new CharacterRecord
        {
            name = row.GetString(row.GetOrdinal("name")),
            account = row.Text("account") ?? "",
            className = row.Text("classname") ?? "",
            x = row.Float("x"),
            y = row.Float("y"),
            level = row.Int("level"),
            health = row.Int("health"),
            mana = row.Int("mana"),
            strength = row.Int("strength"),
            intelligence = row.Int("intelligence"),
            accuracy = row.Int("accuracy"),
            stamina = row.Int("stamina"),
            experience = row.Long("experience"),
            skillExperience = row.Long("skillExperience"),
            gold = row.Long("gold"),
            coins = row.Long("coins"),
            pkCounter = row.Int("pkCounter"),
            zkCounter = row.Int("zkCounter"),
        };
    }

    void ReadItems(string sql, string character, List<ItemRow> into)
    {
        using SqliteDataReader row = statements.Query(sql, character);
        int slot = row.GetOrdinal("slot"), name = row.GetOrdinal("name"), amount = row.GetOrdinal("amount");
        int health = row.GetOrdinal("summonedHealth"), level = row.GetOrdinal("summonedLevel"), experience = row.GetOrdinal("summonedExperience");
        while (row.Read())
            into.Add(new ItemRow(row.Int(slot), row.Text(name) ?? "", row.Int(amount), row.Int(health), row.Int(level), row.Long(experience)));
    }

    void ReadChildRows(CharacterRecord record)
    {
        using (SqliteDataReader row = statements.Query("SELECT * FROM character_itemcooldowns WHERE character=?", record.name))
        {
            int category = row.GetOrdinal("category"), end = row.GetOrdinal("cooldownEnd");
            while (row.Read()) record.itemCooldowns.Add(new CooldownRow(row.Text(category) ?? "", row.Float(end)));
        }
        using (SqliteDataReader row = statements.Query("SELECT * FROM character_skills WHERE character=?", record.name))
        {
            int name = row.GetOrdinal("name"), level = row.GetOrdinal("level");
            int cast = row.GetOrdinal("castTimeEnd"), cooldown = row.GetOrdinal("cooldownEnd");
            while (row.Read()) record.skills.Add(new SkillRow(row.Text(name) ?? "", row.Int(level), row.Float(cast), row.Float(cooldown)));
        }
        using (SqliteDataReader row = statements.Query("SELECT * FROM character_buffs WHERE character=?", record.name))
        {
            int name = row.GetOrdinal("name"), level = row.GetOrdinal("level"), end = row.GetOrdinal("buffTimeEnd");
            while (row.Read()) record.buffs.Add(new BuffRow(row.Text(name) ?? "", row.Int(level), row.Float(end)));
        }
        using (SqliteDataReader row = statements.Query("SELECT * FROM character_quests WHERE character=?", record.name))
        {
            int name = row.GetOrdinal("name"), progress = row.GetOrdinal("progress"), completed = row.GetOrdinal("completed");
            while (row.Read()) record.quests.Add(new QuestRow(row.Text(name) ?? "", row.Int(progress), row.Bool(completed)));
        }
    }

    /// <summary>Writes the character and its rows inside the caller's transaction. Its stored coins
    /// include those of the coin-order grabs its snapshot had not seen. A child table whose rows are
    /// those this database last wrote for the character is left as it is.</summary>
    /// <param name="cooldownRows">The rowids of each character's item cooldown rows, when known: that
    /// table has no index, so a batch reads it once instead of once per character. Null for a character
    /// whose rows are not known (written since), whose rows are then found by name.</param>
    void Write(CharacterRecord c, bool online, bool create, Dictionary<string, List<long>?>? cooldownRows = null)
    {
        if (string.IsNullOrWhiteSpace(c.name)) throw new ArgumentException("a character without a name cannot be saved");
        long coins = c.coins + coinGrabs.CoinsNotIn(c.name, c.coinOrdersSeen);
        WrittenRows.Tables? last = writtenRows.Take(c.name);
        WriteCharacterRow(create ? InsertCharacter : UpsertCharacter, c, coins, online);
        WrittenRows.Tables now = new()
        {
            inventory = inventory.Replace(statements, c.name, c.inventory, last?.inventory),
            equipment = equipment.Replace(statements, c.name, c.equipment, last?.equipment),
            itemCooldowns = ReplaceItemCooldowns(c, last?.itemCooldowns, cooldownRows),
            skills = skills.Replace(statements, c.name, c.skills, last?.skills),
            buffs = buffs.Replace(statements, c.name, c.buffs, last?.buffs),
            quests = quests.Replace(statements, c.name, c.quests, last?.quests),
        };

        if (c.guildName != null)
        {
            if (c.guild is { } guild) WriteGuild(guild);
        }
        else
        {
            statements.Execute("DELETE FROM character_guild WHERE character=?", c.name);
        }
        // Rows are remembered for characters in the world only: a save that marks the character offline
        // is its last until it logs in again, so what it wrote is not kept.
        if (online) writtenRows.Wrote(c.name, now);
    }

    /// <summary>The characters row, its values bound one by one (no boxing: a batch writes a thousand).</summary>
    void WriteCharacterRow(string sql, CharacterRecord c, long coins, bool online)
    {
        SQLitePCL.sqlite3_stmt statement = statements.Prepared(sql);
        try
        {
            statements.Bind(statement, 1, c.name);
            statements.Bind(statement, 2, c.account);
            statements.Bind(statement, 3, c.className);
            statements.Bind(statement, 4, c.x);
            statements.Bind(statement, 5, c.y);
            statements.Bind(statement, 6, c.level);
            statements.Bind(statement, 7, c.health);
            statements.Bind(statement, 8, c.mana);
            statements.Bind(statement, 9, c.strength);
            statements.Bind(statement, 10, c.intelligence);
            statements.Bind(statement, 11, c.accuracy);
            statements.Bind(statement, 12, c.stamina);
            statements.Bind(statement, 13, c.experience);
            statements.Bind(statement, 14, c.skillExperience);
            statements.Bind(statement, 15, c.gold);
            statements.Bind(statement, 16, coins);
            statements.Bind(statement, 17, c.pkCounter);
            statements.Bind(statement, 18, c.zkCounter);
            statements.Bind(statement, 19, online ? 1 : 0);
            statements.Bind(statement, 20, Now());
            statements.Bind(statement, 21, 0);
        }
        catch
        {
            Statements.Reset(statement);
            throw;
        }
        statements.Run(statement);
    }

    /// <summary>The item cooldowns are few and their table has no index: they are replaced as a whole,
    /// unless they are those the table holds.</summary>
    CooldownRow[] ReplaceItemCooldowns(CharacterRecord c, CooldownRow[]? last, Dictionary<string, List<long>?>? cooldownRows)
    {
        if (WrittenRows.Same(last, c.itemCooldowns)) return last!;
        if (cooldownRows == null || (cooldownRows.TryGetValue(c.name, out List<long>? rowids) && rowids == null))
        {
            statements.Execute("DELETE FROM character_itemcooldowns WHERE character=?", c.name);
        }
        else if (rowids != null)
        {
            foreach (long rowid in rowids) statements.Execute("DELETE FROM character_itemcooldowns WHERE rowid=?", rowid);
        }
        if (cooldownRows != null) cooldownRows[c.name] = null; // a second save of the character in the batch
        InsertItemCooldowns.Insert(statements, c.name, CollectionsMarshal.AsSpan(c.itemCooldowns));
        return WrittenRows.Copy(c.itemCooldowns, last);
    }

    /// <summary>Every item cooldown row's rowid by its character's exact name, as the delete by name matches.</summary>
    Dictionary<string, List<long>?> ItemCooldownRowsByCharacter()
    {
        Dictionary<string, List<long>?> rows = new(StringComparer.Ordinal);
        using SqliteDataReader row = statements.Query("SELECT rowid, character FROM character_itemcooldowns");
        while (row.Read())
        {
            if (row.IsDBNull(1)) continue;
            string character = row.GetString(1);
            if (!rows.TryGetValue(character, out List<long>? list)) rows[character] = list = new();
            list!.Add(row.GetInt64(0));
        }
        return rows;
    }
}
