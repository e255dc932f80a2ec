using Microsoft.Data.Sqlite;

namespace Outbreak.Game.Persistence;

/// <summary>Reads the columns of a row by name; a null column reads as 0, false or null. Rows of an
/// upgraded file may hold nulls in every column but the key.</summary>
static class ColumnValues
{
    public static int Int(this SqliteDataReader row, int ordinal) => row.IsDBNull(ordinal) ? 0 : (int)Math.Clamp(row.GetInt64(ordinal), int.MinValue, int.MaxValue);

    public static long Long(this SqliteDataReader row, int ordinal) => row.IsDBNull(ordinal) ? 0 : row.GetInt64(ordinal);

    public static float Float(this SqliteDataReader row, int ordinal) => row.IsDBNull(ordinal) ? 0 : (float)row.GetDouble(ordinal);

    public static bool Bool(this SqliteDataReader row, int ordinal) => !row.IsDBNull(ordinal) && row.GetInt64(ordinal) != 0;

    public static string? Text(this SqliteDataReader row, int ordinal) => row.IsDBNull(ordinal) ? null : row.GetString(ordinal);

    public static int Int(this SqliteDataReader row, string column) => row.Int(row.GetOrdinal(column));

    public static long Long(this SqliteDataReader row, string column) => row.Long(row.GetOrdinal(column));

    public static float Float(this SqliteDataReader row, string column) => row.Float(row.GetOrdinal(column));

    public static bool Bool(this SqliteDataReader row, string column) => row.Bool(row.GetOrdinal(column));

    public static string? Text(this SqliteDataReader row, string column) => row.Text(row.GetOrdinal(column));
}
