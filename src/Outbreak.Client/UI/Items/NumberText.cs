using System.Globalization;

namespace Outbreak.Client.UI.Items;

/// <summary>
/// The text of one number label, made again only when the number changes, so that labels refreshed
/// every frame allocate nothing in steady state. One instance per label.
/// </summary>
public sealed class NumberText
{
    double last = double.NaN;
    string lastFormat = "";
    string text = "";

    /// <summary>Plain decimal integer: "42".</summary>
    public string Integer(long value) => Format(value, "0");

    /// <summary>A fraction as whole percent: 0.05 gives "5%".</summary>
    public string Percent(float fraction) => Format(Math.Round(fraction * 100.0, MidpointRounding.AwayFromZero), "0'%'");

    /// <summary>One decimal: "3.5".</summary>
    public string OneDecimal(float value) => Format(value, "0.0");

    /// <summary>Seconds with no decimals, rounded to the nearest (halves up): 2.5 gives "3".</summary>
    public string Seconds(float value) => Format(Math.Round(value, MidpointRounding.AwayFromZero), "0");

    string Format(double value, string format)
    {
        if (value.Equals(last) && ReferenceEquals(format, lastFormat)) return text;
        last = value;
        lastFormat = format;
        text = value.ToString(format, CultureInfo.InvariantCulture);
        return text;
    }
}
