using System.Globalization;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>The text of one label showing a whole number with an optional prefix, made again only
/// when the number changes, so a label refreshed every frame allocates nothing in steady state.</summary>
public sealed class ItemMallText(string prefix = "")
{
    long last;
    string? text;

    public string Of(long value)
    {
        if (text != null && value == last) return text;
        last = value;
        return text = prefix + value.ToString(CultureInfo.InvariantCulture);
    }
}
