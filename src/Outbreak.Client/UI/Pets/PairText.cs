using System.Globalization;

namespace Outbreak.Client.UI.Pets;

/// <summary>A caption and two numbers, "Health: 30 / 50", made again only when a number changes.</summary>
public sealed class PairText(string caption)
{
    long lastValue = long.MinValue, lastMax = long.MinValue;
    string text = "";

    public string Of(long value, long max)
    {
        if (value == lastValue && max == lastMax) return text;
        lastValue = value;
        lastMax = max;
        text = caption + value.ToString(CultureInfo.InvariantCulture) + " / " + max.ToString(CultureInfo.InvariantCulture);
        return text;
    }
}
