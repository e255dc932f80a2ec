namespace Outbreak.Game.Foundation;

/// <summary>A long that grows by <see cref="bonusPerLevel"/> per level above 1.</summary>
public struct LinearLong
{
    public long baseValue;
    public long bonusPerLevel;

    /// <summary><c>baseValue + bonusPerLevel × (level − 1)</c>, the level difference widened to 64 bits,
    /// wrapping on overflow.</summary>
    public readonly long Get(int level) => unchecked(baseValue + bonusPerLevel * (long)(level - 1));
}
