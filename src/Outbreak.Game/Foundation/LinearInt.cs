namespace Outbreak.Game.Foundation;

/// <summary>An int that grows by <see cref="bonusPerLevel"/> per level above 1.</summary>
public struct LinearInt
{
    public int baseValue;
    public int bonusPerLevel;

    /// <summary><c>baseValue + bonusPerLevel × (level − 1)</c>, wrapping on overflow. Levels are not
    /// clamped: level 0 is one step below the base.</summary>
    public readonly int Get(int level) => unchecked(baseValue + bonusPerLevel * (level - 1));
}
