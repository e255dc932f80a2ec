using System.Text;
using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The prepared commands of one connection, made once per SQL text and reused. A text marks its
/// parameters with <c>?</c>; they are numbered in order (?1, ?2, ...) when the command is made, so
/// values are bound by position. Database thread only.
/// </summary>
sealed class Statements : IDisposable
{
    readonly SqliteConnection connection;
    readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);

    public Statements(SqliteConnection connection) => this.connection = connection;

    /// <summary>The prepared command of the text, with its parameters in order.</summary>
    public SqliteCommand Get(string sql)
    {
        if (prepared.TryGetValue(sql, out SqliteCommand? command)) return command;
        command = connection.CreateCommand();
        command.CommandText = Numbered(sql, out int count);
        for (int i = 1; i <= count; i++) command.Parameters.Add(new SqliteParameter("?" + i, DBNull.Value));
        command.Prepare();
        prepared.Add(sql, command);
        return command;
    }

    /// <summary>Binds the values in order and runs the command; returns the rows it changed.</summary>
    public int Execute(string sql, params ReadOnlySpan<object?> values) => Bind(sql, values).ExecuteNonQuery();

    /// <summary>Binds the values in order and reads the rows.</summary>
    public SqliteDataReader Query(string sql, params ReadOnlySpan<object?> values) => Bind(sql, values).ExecuteReader();

    SqliteCommand Bind(string sql, ReadOnlySpan<object?> values)
    {
        SqliteCommand command = Get(sql);
        SqliteParameterCollection parameters = command.Parameters;
        if (values.Length != parameters.Count)
            throw new ArgumentException($"{values.Length} values for the {parameters.Count} parameters of: {sql}");
        for (int i = 0; i < values.Length; i++) parameters[i].Value = values[i] ?? DBNull.Value;
        return command;
    }

    static string Numbered(string sql, out int count)
    {
        StringBuilder text = new(sql.Length + 8);
        count = 0;
        foreach (char c in sql)
        {
            if (c == '?') text.Append('?').Append(++count);
            else text.Append(c);
        }
        return text.ToString();
    }

    public void Dispose()
    {
        foreach (SqliteCommand command in prepared.Values) command.Dispose();
        prepared.Clear();
    }
}
