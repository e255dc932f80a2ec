using Microsoft.Data.Sqlite;
using Outbreak.Game.Persistence;

namespace Outbreak.Game.Tests.Persistence;

/// <summary>
/// A temporary folder for a database file, deleted afterwards. <see cref="Open"/> opens the game's
/// database there with cheap password hashing; <see cref="Connect"/> opens a second, plain connection
/// to the same file, as an operator's shell or the outside order system would.
/// </summary>
public sealed class TempDatabase : IDisposable
{
    /// <summary>Longest wait for one database operation in a test.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    public string folder { get; } = Directory.CreateTempSubdirectory("outbreak-db-").FullName;

    public string file => Path.Combine(folder, DatabaseOptions.DefaultFileName);

    public Database Open() => Database.Open(folder, new DatabaseOptions { passwordIterations = 1000 });

    public SqliteConnection Connect()
    {
        SqliteConnection connection = new(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    public void Dispose() => Directory.Delete(folder, true);
}

public static class SqlTestExtensions
{
    public static int Execute(this SqliteConnection connection, string sql, params object?[] values)
    {
        using SqliteCommand command = Command(connection, sql, values);
        return command.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection connection, string sql, params object?[] values)
    {
        using SqliteCommand command = Command(connection, sql, values);
        object? value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    /// <summary>Every row of the query, each as its columns' values (null for NULL).</summary>
    public static List<object?[]> Rows(this SqliteConnection connection, string sql, params object?[] values)
    {
        using SqliteCommand command = Command(connection, sql, values);
        using SqliteDataReader reader = command.ExecuteReader();
        List<object?[]> rows = new();
        while (reader.Read())
        {
            object?[] row = new object?[reader.FieldCount];
            for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    static SqliteCommand Command(SqliteConnection connection, string sql, object?[] values)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + (i + 1), values[i] ?? DBNull.Value);
        return command;
    }

    /// <summary>The task's result, failing the test when it takes longer than <see cref="TempDatabase.Patience"/>.</summary>
    public static Task<T> Done<T>(this Task<T> task) => task.WaitAsync(TempDatabase.Patience);

    public static Task Done(this Task task) => task.WaitAsync(TempDatabase.Patience);
}
