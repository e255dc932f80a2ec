namespace Outbreak.Game.Foundation;

/// <summary>The shared step of the exponential level values.</summary>
internal static class LevelMath
{
    /// <summary><c>baseValue^(level − 1)</c> with the exponent taken as a float and the result rounded to
    /// single precision. The power is computed in double and rounded once, which gives the same float
    /// on every platform.</summary>
    public static float Power(float baseValue, int level) =>
        (float)Math.Pow(baseValue, (float)unchecked(level - 1));
}
