namespace Outbreak.Game.Persistence;

/// <summary>What a batch save did: how many characters were saved and which failed, with why.</summary>
public sealed record BatchSaveResult(int saved, IReadOnlyList<(string name, Exception error)> failed);
