using System.Text.RegularExpressions;

namespace Outbreak.Game.Social;

/// <summary>The checks of the texts a client sends for a guild: its name and its notice.</summary>
public static partial class GuildTexts
{
    public const int NameMaxLength = 16;
    public const int NoticeMaxLength = 30;

    /// <summary>1 to <see cref="NameMaxLength"/> ASCII letters, digits or underscores.</summary>
    public static bool IsValidGuildName(string? name) =>
        name != null && name.Length <= NameMaxLength && NamePattern().IsMatch(name);

    /// <summary>At most <see cref="NoticeMaxLength"/> characters and no control or formatting character
    /// (no line break, no escape, no direction override) and no broken surrogate pair, so a notice can neither spill over its line nor forge a log line.</summary>
    public static bool IsValidNotice(string? notice)
    {
        if (notice == null || notice.Length > NoticeMaxLength) return false;
        for (int i = 0; i < notice.Length; i++)
        {
            char c = notice[i];
            if (char.IsControl(c) || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format) return false;
            if (char.IsHighSurrogate(c) && i + 1 < notice.Length && char.IsLowSurrogate(notice[i + 1])) i++;
            else if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    // \z, not $: a dollar sign would also match before a final line break.
    [GeneratedRegex(@"^[a-zA-Z0-9_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
