namespace Outbreak.Game.Foundation;

/// <summary>An int that grows by the factor <see cref="baseValue"/> per level above 1.</summary>
public struct ExponentialInt
{
    public int multiplier;
    public float baseValue;

    /// <summary>
    /// <c>multiplier × baseValue^(level − 1)</c>: the power and the product in single precision, the
    /// product rounded to the nearest integer (halves to even).
    /// </summary>
    /// <exception cref="OverflowException">The rounded value does not fit an int.</exception>
    public readonly int Get(int level)
    {
        float power = LevelMath.Power(baseValue, level);
        float product = power * (float)multiplier;
        return checked((int)Math.Round((double)product, MidpointRounding.ToEven));
    }
}
