using System.Runtime.InteropServices;
using SQLitePCL;

namespace Outbreak.Game.Persistence;

/// <summary>
/// A child table of characters whose rows are told apart by a key column next to the character (an
/// inventory slot, a skill's name), with an index on the two. Replaces one character's rows by
/// those of a record. Without knowing what the table holds it deletes them all and inserts the
/// record's. When it knows (the rows this database last wrote there), it writes only what differs:
/// rows whose values changed are updated where they are (the index stays as it is), keys no longer
/// there are deleted, new keys inserted. When most rows differ, deleting and inserting them all is cheaper.
/// One per database: database thread only.
/// </summary>
sealed class ChildTable<T, TKey> where T : IEquatable<T> where TKey : notnull
{
    public delegate void KeyBinder(Statements statements, sqlite3_stmt statement, int index, TKey key);

    readonly string deleteAll;
    readonly string deleteOne;
    readonly string update;
    readonly RowInsert<T> insert;
    readonly RowInsert<T>.Binder bind;
    readonly Func<T, TKey> keyOf;
    readonly KeyBinder bindKey;

    // What a difference is worked out with, cleared and reused by every save.
    readonly Dictionary<TKey, T> held = new();
    readonly HashSet<TKey> kept = new();
    readonly List<T> updated = new(), added = new();

    /// <param name="table">The table.</param>
    /// <param name="columns">Its columns after the character, in the order <paramref name="bind"/> binds them.</param>
    /// <param name="key">The key column, one of <paramref name="columns"/>.</param>
    public ChildTable(string table, string[] columns, string key, RowInsert<T>.Binder bind, Func<T, TKey> keyOf, KeyBinder bindKey)
    {
        deleteAll = $"DELETE FROM {table} WHERE character=?";
        deleteOne = $"DELETE FROM {table} WHERE character=? AND {key}=?";
        // Numbered parameters: the row binds ?2 onwards in column order, the key among them.
        IEnumerable<string> set = columns.Select((column, i) => (column, i)).Where(c => c.column != key).Select(c => $"{c.column}=?{c.i + 2}");
        update = $"UPDATE {table} SET {string.Join(", ", set)} WHERE character=?1 AND {key}=?{Array.IndexOf(columns, key) + 2}";
        insert = new RowInsert<T>(table, ["character", .. columns], bind);
        this.bind = bind;
        this.keyOf = keyOf;
        this.bindKey = bindKey;
    }

    /// <summary>Makes the character's rows of the table <paramref name="rows"/>, given that it holds
    /// <paramref name="last"/> (null: not known). The rows it holds afterwards.</summary>
    /// <exception cref="Microsoft.Data.Sqlite.SqliteException">A statement failed.</exception>
    public T[] Replace(Statements statements, string character, List<T> rows, T[]? last)
    {
        if (WrittenRows.Same(last, rows)) return last!;
        if (last == null || !WriteDifference(statements, character, rows, last))
        {
            statements.Execute(deleteAll, character);
            insert.Insert(statements, character, CollectionsMarshal.AsSpan(rows));
        }
        return WrittenRows.Copy(rows, last);
    }

    /// <summary>Writes what differs between <paramref name="last"/> and <paramref name="rows"/>; false,
    /// writing nothing, when a key is there twice or most rows differ.</summary>
    bool WriteDifference(Statements statements, string character, List<T> rows, T[] last)
    {
        held.Clear();
        kept.Clear();
        updated.Clear();
        added.Clear();
        foreach (T row in last)
            if (!held.TryAdd(keyOf(row), row)) return false;
        foreach (T row in rows)
        {
            TKey key = keyOf(row);
            if (!kept.Add(key)) return false;
            if (!held.TryGetValue(key, out T? old)) added.Add(row);
            else if (!old.Equals(row)) updated.Add(row);
        }
        int removed = held.Count - (kept.Count - added.Count);
        if (2 * (removed + updated.Count + added.Count) > Math.Max(rows.Count, last.Length)) return false;

        if (removed > 0)
        {
            foreach (TKey key in held.Keys)
            {
                if (kept.Contains(key)) continue;
                sqlite3_stmt statement = statements.Prepared(deleteOne);
                statements.Bind(statement, 1, character);
                bindKey(statements, statement, 2, key);
                statements.Run(statement);
            }
        }
        foreach (T row in updated)
        {
            sqlite3_stmt statement = statements.Prepared(update);
            statements.Bind(statement, 1, character);
            bind(statements, statement, 2, row);
            statements.Run(statement);
        }
        insert.Insert(statements, character, CollectionsMarshal.AsSpan(added));
        return true;
    }
}
