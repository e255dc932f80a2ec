namespace Outbreak.Game.Foundation;

/// <summary>A long that grows by the factor <see cref="baseValue"/> per level above 1.</summary>
public struct ExponentialLong
{
    public long multiplier;
    public float baseValue;

    /// <summary>
    /// <c>multiplier × baseValue^(level − 1)</c>: the multiplier converted to single precision, the
    /// power and the product in single precision, the product rounded to the nearest integer (halves
    /// to even).
    /// </summary>
    /// <exception cref="OverflowException">The rounded value does not fit a long.</exception>
    public readonly long Get(int level)
    {
        float power = LevelMath.Power(baseValue, level);
        float product = power * (float)multiplier;
        return checked((long)Math.Round((double)product, MidpointRounding.ToEven));
    }
}
