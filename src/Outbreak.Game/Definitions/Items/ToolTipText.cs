using System.Globalization;

namespace Outbreak.Game.Definitions;

/// <summary>How numbers are written into item and skill tooltips.</summary>
static class ToolTipText
{
    /// <summary>A whole number in plain decimal.</summary>
    public static string Integer(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A fraction as a percentage without the sign: × 100, rounded to the nearest integer with
    /// halves to the even neighbour (0.125 and 0.115 both give "12"). The fraction is taken as the
    /// shortest decimal that reads back as the same float, so a configured 0.165 is exactly a half
    /// (16.5, giving "16") although its float lies a little above it.</summary>
    public static string Percent(float fraction)
    {
        if (!float.IsFinite(fraction) || Math.Abs(fraction) > 1e20f)
            return Math.Round((double)fraction * 100, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        decimal exact = decimal.Parse(fraction.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return Math.Round(exact * 100, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>A float in the general number format ("1.5", "2").</summary>
    public static string General(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A float with a fixed number of decimals ("0.5", "1.25").</summary>
    public static string Fixed(float value, int decimals) => value.ToString("F" + decimals, CultureInfo.InvariantCulture);
}
