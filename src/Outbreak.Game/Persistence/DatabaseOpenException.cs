namespace Outbreak.Game.Persistence;

/// <summary>The database file could not be opened or its tables could not be created or upgraded.</summary>
public sealed class DatabaseOpenException : Exception
{
    public DatabaseOpenException(string path, int sqliteResultCode, Exception inner)
        : base($"Could not open database file: {path} ({sqliteResultCode})", inner)
    {
        this.path = path;
        this.sqliteResultCode = sqliteResultCode;
    }

    public string path { get; }

    public int sqliteResultCode { get; }
}
