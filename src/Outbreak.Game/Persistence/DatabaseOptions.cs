namespace Outbreak.Game.Persistence;

/// <summary>How <see cref="Database.Open"/> opens the game's database.</summary>
public sealed class DatabaseOptions
{
    public const string DefaultFileName = "Database.sqlite";

    /// <summary>The file inside the data directory.</summary>
    public string fileName { get; init; } = DefaultFileName;

    /// <summary>Seconds a statement waits for a lock held by another connection (an operator's shell,
    /// the outside order system) before it fails.</summary>
    public double busyTimeout { get; init; } = 5;

    /// <summary>PBKDF2-HMAC-SHA256 rounds of the stored password hash of new and rewritten accounts.
    /// Stored hashes keep the rounds they were made with.</summary>
    public int passwordIterations { get; init; } = 100_000;
}
