namespace Outbreak.Game.Foundation;

/// <summary>A float that grows by the factor <see cref="baseValue"/> per level above 1.</summary>
public struct ExponentialFloat
{
    public float multiplier;
    public float baseValue;

    /// <summary><c>multiplier × baseValue^(level − 1)</c>, the power and the product in single precision.</summary>
    public readonly float Get(int level)
    {
        float power = LevelMath.Power(baseValue, level);
        return multiplier * power;
    }
}
