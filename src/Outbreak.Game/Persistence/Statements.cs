using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The prepared statements of one connection, made once per SQL text and reused. A text marks its
/// parameters with <c>?</c>; values are bound by position. Queries go through prepared commands (the
/// text's parameters numbered ?1, ?2, ... when the command is made); statements that return no rows
/// run as prepared SQLite statements bound and stepped directly, the cost of a batch save being in
/// these: through <see cref="Execute"/> with boxed values, or bound value by value and run with
/// <see cref="Run"/>. Database thread only.
/// </summary>
sealed class Statements : IDisposable
{
    readonly SqliteConnection connection;
    readonly Dictionary<string, SqliteCommand> prepared = new(StringComparer.Ordinal);
    readonly Dictionary<string, sqlite3_stmt> statements = new(StringComparer.Ordinal);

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

    /// <summary>Binds the values in order and runs the statement; returns the rows it changed.</summary>
    /// <exception cref="SqliteException">The statement failed.</exception>
    public int Execute(string sql, params ReadOnlySpan<object?> values)
    {
        sqlite3_stmt statement = Prepared(sql);
        int count = raw.sqlite3_bind_parameter_count(statement);
        if (values.Length != count) throw new ArgumentException($"{values.Length} values for the {count} parameters of: {sql}");
        try
        {
            sqlite3 db = connection.Handle!;
            for (int i = 0; i < values.Length; i++) Check(BindValue(statement, i + 1, values[i]), db);
        }
        catch
        {
            Reset(statement);
            throw;
        }
        return Run(statement);
    }

    /// <summary>The prepared SQLite statement of the text, for <see cref="Bind(sqlite3_stmt, int, string?)"/>
    /// and <see cref="Run"/>.</summary>
    public sqlite3_stmt Prepared(string sql)
    {
        if (statements.TryGetValue(sql, out sqlite3_stmt? statement)) return statement;
        sqlite3 db = connection.Handle!;
        Check(raw.sqlite3_prepare_v2(db, sql, out statement), db);
        statements.Add(sql, statement);
        return statement;
    }

    /// <summary>Steps the bound statement to its end, then resets it and clears its values; returns the
    /// rows it changed.</summary>
    /// <exception cref="SqliteException">The statement failed.</exception>
    public int Run(sqlite3_stmt statement)
    {
        sqlite3 db = connection.Handle!;
        try
        {
            int rc = raw.sqlite3_step(statement);
            while (rc == raw.SQLITE_ROW) rc = raw.sqlite3_step(statement);
            if (rc != raw.SQLITE_DONE) Check(rc, db);
            return raw.sqlite3_changes(db);
        }
        finally
        {
            Reset(statement);
        }
    }

    /// <summary>Resets a statement whose values were bound but that will not run.</summary>
    public static void Reset(sqlite3_stmt statement)
    {
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
    }

    /// <summary>Binds the text as it is held in memory, UTF-16, without converting it to a new buffer
    /// first (SQLite stores it in the file's encoding). An empty text goes the other way: an empty span
    /// may have no address, which SQLite would take for NULL.</summary>
    public void Bind(sqlite3_stmt statement, int index, string? value) =>
        Check(value == null ? raw.sqlite3_bind_null(statement, index)
              : value.Length == 0 ? raw.sqlite3_bind_text(statement, index, value)
              : raw.sqlite3_bind_text16(statement, index, value.AsSpan()), connection.Handle!);

    public void Bind(sqlite3_stmt statement, int index, int value) => Check(raw.sqlite3_bind_int(statement, index, value), connection.Handle!);

    public void Bind(sqlite3_stmt statement, int index, long value) => Check(raw.sqlite3_bind_int64(statement, index, value), connection.Handle!);

    public void Bind(sqlite3_stmt statement, int index, double value) => Check(raw.sqlite3_bind_double(statement, index, value), connection.Handle!);

    static int BindValue(sqlite3_stmt statement, int index, object? value) => value switch
    {
        null => raw.sqlite3_bind_null(statement, index),
        string text => raw.sqlite3_bind_text(statement, index, text),
        int number => raw.sqlite3_bind_int(statement, index, number),
        long number => raw.sqlite3_bind_int64(statement, index, number),
        float number => raw.sqlite3_bind_double(statement, index, number),
        double number => raw.sqlite3_bind_double(statement, index, number),
        bool flag => raw.sqlite3_bind_int(statement, index, flag ? 1 : 0),
        _ => throw new ArgumentException($"cannot bind a {value.GetType().Name}"),
    };

    static void Check(int rc, sqlite3 db)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, db);
    }

    /// <summary>The first column of the query's first row.</summary>
    public long Scalar(string sql)
    {
        using SqliteDataReader reader = Query(sql);
        if (!reader.Read()) throw new InvalidOperationException($"no row from: {sql}");
        return reader.GetInt64(0);
    }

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
        foreach (sqlite3_stmt statement in statements.Values) statement.Dispose();
        statements.Clear();
    }
}
