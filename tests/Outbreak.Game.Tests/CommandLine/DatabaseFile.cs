using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Tests.CommandLine;

/// <summary>Reads a server's database file the way an operator's sqlite3 shell would: read-only, with
/// plain SQL.</summary>
static class DatabaseFile
{
    /// <summary>The (name, account) of every character row, by name.</summary>
    public static List<(string name, string account)> Characters(string path)
    {
        using SqliteConnection connection = Open(path);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT name, account FROM characters ORDER BY name";
        using SqliteDataReader reader = command.ExecuteReader();
        List<(string, string)> rows = new();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetString(1)));
        return rows;
    }

    /// <summary>What PRAGMA integrity_check says ("ok" for a sound file).</summary>
    public static string IntegrityCheck(string path)
    {
        using SqliteConnection connection = Open(path);
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return string.Join("\n", Rows(command));
    }

    static IEnumerable<string> Rows(SqliteCommand command)
    {
        using SqliteDataReader reader = command.ExecuteReader();
        List<string> rows = new();
        while (reader.Read()) rows.Add(reader.GetString(0));
        return rows;
    }

    static SqliteConnection Open(string path)
    {
        SqliteConnection connection = new(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
