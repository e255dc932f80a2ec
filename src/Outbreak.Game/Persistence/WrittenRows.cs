using System.Runtime.InteropServices;

namespace Outbreak.Game.Persistence;

/// <summary>
/// The child rows this database last wrote for each character, so that a save can leave a table alone
/// whose rows are exactly those it holds already. What is remembered holds while only this database
/// writes to the file: a commit by any other connection (the order system, an operator's shell) makes
/// it forget everything.
/// Rows written inside a transaction count once it commits. A character whose write fails, or whose
/// savepoint or transaction is rolled back, is forgotten, so its next save writes every table.
/// Only characters saved as online are kept. Keyed by the exact name, as the child tables' rows are.
/// Database thread only.
/// </summary>
sealed class WrittenRows
{
    /// <summary>One character's rows per child table; null where they are not known.</summary>
    public sealed class Tables
    {
        public ItemRow[]? inventory;
        public ItemRow[]? equipment;
        public CooldownRow[]? itemCooldowns;
        public SkillRow[]? skills;
        public BuffRow[]? buffs;
        public QuestRow[]? quests;
    }

    readonly Dictionary<string, Tables> committed = new(StringComparer.Ordinal);
    readonly Dictionary<string, Tables> pending = new(StringComparer.Ordinal);

    /// <summary>The rows last written for the character, or null; the character is forgotten until
    /// <see cref="Wrote"/> tells what its write left in the tables.</summary>
    public Tables? Take(string character)
    {
        if (pending.Remove(character, out Tables? tables))
        {
            committed.Remove(character);
            return tables;
        }
        return committed.Remove(character, out tables) ? tables : null;
    }

    /// <summary>The character's rows as the open transaction has written them.</summary>
    public void Wrote(string character, Tables tables) => pending[character] = tables;

    public void Forget(string character)
    {
        pending.Remove(character);
        committed.Remove(character);
    }

    /// <summary>Forgets every character: the file was changed by someone else.</summary>
    public void ForgetAll()
    {
        pending.Clear();
        committed.Clear();
    }

    /// <summary>The open transaction committed: what it wrote is in the file.</summary>
    public void Committed()
    {
        foreach (KeyValuePair<string, Tables> written in pending) committed[written.Key] = written.Value;
        pending.Clear();
    }

    /// <summary>The open transaction was rolled back: the characters it wrote are forgotten.</summary>
    public void RolledBack() => pending.Clear();

    /// <summary>True when <paramref name="rows"/> are exactly <paramref name="last"/>, in order.</summary>
    public static bool Same<T>(T[]? last, List<T> rows) where T : IEquatable<T> =>
        last != null && last.AsSpan().SequenceEqual(CollectionsMarshal.AsSpan(rows));

    /// <summary><paramref name="rows"/> as an array to remember: <paramref name="last"/> itself, written
    /// over, when it has as many rows (it was taken from what is remembered, so nothing else holds it),
    /// else a new one. A save of every row then leaves no new arrays behind for the collector.</summary>
    public static T[] Copy<T>(List<T> rows, T[]? last)
    {
        if (last == null || last.Length != rows.Count) return rows.ToArray();
        rows.CopyTo(last);
        return last;
    }
}
