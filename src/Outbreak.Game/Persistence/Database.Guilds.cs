/*
 * Reads and writes a guild as one notice row plus its membership rows, with no cache, so each load
 * queries the tables again. The public methods queue work for the database thread; the private
 * ones run there and open no transaction of their own. Character code shares them: loading a
 * character calls GuildOf and then ReadGuild, saving one with a guild object calls WriteGuild, and
 * deleting one calls LeaveGuildOnDelete.
 */
using Microsoft.Data.Sqlite;
using Outbreak.Game.Social;

namespace Outbreak.Game.Persistence;

/// <summary>Guilds: the notice row and one membership row per member. Member levels and online flags
/// are not stored; a loaded member has its character's stored level (1 without a row) and is offline.</summary>
public sealed partial class Database
{
    public Task<bool> GuildExists(string guild) => Enqueue(() => Exists("SELECT * FROM guild_info WHERE name=?", guild));

    /// <summary>
    /// Both deletes share a transaction because ReadGuild builds a guild from either table:
    /// membership rows left behind would still load as a guild.
    /// </summary>
    public Task RemoveGuild(string guild) => Enqueue(() => InTransaction(() =>
    {
        statements.Execute("DELETE FROM guild_info WHERE name=?", guild);
        statements.Execute("DELETE FROM character_guild WHERE guild=?", guild);
        return true;
    }));

    public Task<Guild?> LoadGuild(string guild) => Enqueue(() => ReadGuild(guild));

    public Task SaveGuild(Guild guild) => Enqueue(() => InTransaction(() =>
    {
        WriteGuild(guild);
        return true;
    }));

    // ---- on the database thread -----------------------------------------------------------------

    /// <summary>A character being deleted leaves its guild; a master with other members in the guild
    /// refuses the deletion, so a guild never loses its master.</summary>
    void LeaveGuildOnDelete(string character)
    {
        // The self-join finds a row only for a master with company: a master who is the sole
        // member matches nothing and may go. The exception rolls back the caller's transaction, so
        // the character stays undeleted.
        using (SqliteDataReader row = statements.Query(
            "SELECT 1 FROM character_guild AS own JOIN character_guild AS other ON other.guild = own.guild " +
            "WHERE own.character=? AND own.rank=? AND other.character<>own.character LIMIT 1", character, (int)GuildRank.Master))
        {
            if (row.Read()) throw new GuildMasterDeletionException(character);
        }
        statements.Execute("DELETE FROM character_guild WHERE character=?", character);
    }

    string? GuildOf(string character)
    {
        using SqliteDataReader row = statements.Query("SELECT guild FROM character_guild WHERE character=?", character);
        return row.Read() ? row.Text(0) : null;
    }

    Guild? ReadGuild(string guildName)
    {
        bool found = false;
        string? notice = null;
        using (SqliteDataReader row = statements.Query("SELECT * FROM guild_info WHERE name=?", guildName))
        {
            if (row.Read())
            {
                found = true;
                notice = row.Text("notice");
            }
        }
        // Members are collected first so that the level query for each one runs after this reader
        // is closed.
        List<(string name, GuildRank rank)> memberRows = new();
        using (SqliteDataReader row = statements.Query("SELECT * FROM character_guild WHERE guild=?", guildName))
        {
            int character = row.GetOrdinal("character"), rank = row.GetOrdinal("rank");
            while (row.Read()) memberRows.Add((row.GetString(character), RankOf(row.Int(rank))));
        }
        // Membership rows without a notice row still make a guild, with a null notice.
        if (!found && memberRows.Count == 0) return null;
        GuildMember[] members = new GuildMember[memberRows.Count];
        for (int i = 0; i < members.Length; i++)
            members[i] = new GuildMember(memberRows[i].name, StoredLevel(memberRows[i].name), false, memberRows[i].rank);
        return new Guild { name = guildName, notice = notice, members = members };
    }

    /// <summary>
    /// SelectCharacter does not filter on the deleted flag, so a soft-deleted member still reports
    /// its stored level.
    /// </summary>
    int StoredLevel(string character)
    {
        using SqliteDataReader row = statements.Query(SelectCharacter, character);
        return row.Read() && !row.IsDBNull(row.GetOrdinal("level")) ? row.Int("level") : 1;
    }

    /// <summary>
    /// Clamping keeps the byte cast from wrapping: 256 would become 0, but is tested as 255.
    /// </summary>
    static GuildRank RankOf(int value) => Enum.IsDefined((GuildRank)(byte)Math.Clamp(value, 0, 255)) ? (GuildRank)value : GuildRank.Member;

    void WriteGuild(Guild guild)
    {
        // CharacterSaveMany isolates only SqliteException per character, so this exception rolls
        // back its whole batch.
        if (string.IsNullOrWhiteSpace(guild.name)) throw new ArgumentException("a guild without a name cannot be saved");
        statements.Execute("INSERT OR REPLACE INTO guild_info (name, notice) VALUES (?, ?)", guild.name, guild.notice);
        // Clearing first drops members missing from the new list; a null list empties the
        // membership.
        statements.Execute("DELETE FROM character_guild WHERE guild=?", guild.name);
        foreach (GuildMember member in guild.members ?? [])
        {
            if (string.IsNullOrWhiteSpace(member.name)) continue;
            statements.Execute("INSERT OR REPLACE INTO character_guild (character, guild, rank) VALUES (?, ?, ?)",
                               member.name, guild.name, (int)member.rank);
        }
    }
}
