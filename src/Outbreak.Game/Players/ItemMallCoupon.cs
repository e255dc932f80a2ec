using System.Text;
using Outbreak.Game.Social;

namespace Outbreak.Game.Players;

/// <summary>
/// A coupon code as the server writes it to its log: without control, format and separator
/// characters or broken surrogate pairs (which could start a new log line or turn the text around
/// it), cut to <see cref="MaxLength"/> characters.
/// </summary>
public static class ItemMallCoupon
{
    public const int MaxLength = 64;

    public static string Clean(string? coupon)
    {
        if (string.IsNullOrEmpty(coupon)) return "";
        StringBuilder kept = new(Math.Min(coupon.Length, MaxLength));
        for (int i = 0; i < coupon.Length; i++)
        {
            char c = coupon[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < coupon.Length && char.IsLowSurrogate(coupon[i + 1]))
                {
                    if (kept.Length + 2 > MaxLength) break;
                    kept.Append(c).Append(coupon[i + 1]);
                    i++;
                }
                continue;
            }
            if (char.IsLowSurrogate(c) || !ChatText.IsPrintable(c)) continue;
            if (kept.Length + 1 > MaxLength) break;
            kept.Append(c);
        }
        return kept.ToString();
    }
}
