using SQLitePCL;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Inserts one character's rows of a child table with as few statements as it can:
/// "INSERT OR REPLACE INTO table (character, ...) VALUES (?, ...), (?, ...)" with one group of values per
/// row, prepared once for each row count up to <see cref="MaxRows"/>; more rows take several statements.
/// Each row's values after the character's name are bound by the table's binder. Database thread only.
/// </summary>
sealed class RowInsert<T>
{
    /// <summary>Rows of one statement at most: 32 rows of 7 columns stay far below any SQLite build's
    /// limit of bound values.</summary>
    public const int MaxRows = 32;

    /// <summary>Binds the row's values from parameter <paramref name="first"/> on, one per column after the character.</summary>
    public delegate void Binder(Statements statements, SQLitePCL.sqlite3_stmt statement, int first, in T row);

    readonly string head;
    readonly string group;
    readonly int columns;
    readonly Binder bind;
    readonly string?[] texts = new string?[MaxRows + 1];

    /// <param name="table">The table.</param>
    /// <param name="columns">Its columns as the statement names them, the character first.</param>
    /// <param name="bind">Binds a row's values after the character.</param>
    public RowInsert(string table, string[] columns, Binder bind)
    {
        head = $"INSERT OR REPLACE INTO {table} ({string.Join(", ", columns)}) VALUES ";
        group = "(" + string.Join(", ", Enumerable.Repeat("?", columns.Length)) + ")";
        this.columns = columns.Length;
        this.bind = bind;
    }

    /// <summary>The statement's text for <paramref name="rows"/> rows (1 to <see cref="MaxRows"/>).</summary>
    public string Sql(int rows) => texts[rows] ??= head + string.Join(", ", Enumerable.Repeat(group, rows));

    /// <exception cref="Microsoft.Data.Sqlite.SqliteException">An insert failed.</exception>
    public void Insert(Statements statements, string character, ReadOnlySpan<T> rows)
    {
        while (rows.Length > 0)
        {
            int count = Math.Min(rows.Length, MaxRows);
            sqlite3_stmt statement = statements.Prepared(Sql(count));
            try
            {
                for (int i = 0; i < count; i++)
                {
                    int first = i * columns + 1;
                    statements.Bind(statement, first, character);
                    bind(statements, statement, first + 1, rows[i]);
                }
            }
            catch
            {
                Statements.Reset(statement);
                throw;
            }
            statements.Run(statement);
            rows = rows[count..];
        }
    }
}
