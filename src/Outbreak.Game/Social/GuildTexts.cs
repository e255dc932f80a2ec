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

    /// <summary>At most <see cref="NoticeMaxLength"/> characters, all printable (the check every text a
    /// player writes passes, <see cref="ChatText.IsAcceptable"/>), so a notice can neither spill over its
    /// line nor forge a log line.</summary>
    public static bool IsValidNotice(string? notice) => ChatText.IsAcceptable(notice, NoticeMaxLength);

    // \z, not $: a dollar sign would also match before a final line break.
    [GeneratedRegex(@"^[a-zA-Z0-9_]+\z", RegexOptions.CultureInvariant)]
    private static partial Regex NamePattern();
}
