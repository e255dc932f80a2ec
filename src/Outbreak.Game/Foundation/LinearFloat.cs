namespace Outbreak.Game.Foundation;

/// <summary>A float that grows by <see cref="bonusPerLevel"/> per level above 1.</summary>
public struct LinearFloat
{
    public float baseValue;
    public float bonusPerLevel;

    /// <summary><c>bonusPerLevel × (level − 1) + baseValue</c> in single precision.</summary>
    public readonly float Get(int level)
    {
        float step = bonusPerLevel * (float)unchecked(level - 1);
        return step + baseValue;
    }
}
