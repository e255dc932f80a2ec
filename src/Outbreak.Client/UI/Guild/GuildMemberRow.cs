using Outbreak.Game.Social;

namespace Outbreak.Client.UI.Guild;

/// <summary>One member line of the guild window: online or not, name, level, rank name, and which of
/// promote, demote and kick the local player may use on this member.</summary>
public readonly record struct GuildMemberRow(
    string name, bool online, string levelText, string rankText, bool promoteEnabled, bool demoteEnabled, bool kickEnabled)
{
    static readonly string[] RankNames = [nameof(GuildRank.Member), nameof(GuildRank.Vice), nameof(GuildRank.Master)];

    public static GuildMemberRow Of(Outbreak.Game.Social.Guild guild, string localName, GuildMember member)
    {
        string name = member.name ?? "";
        int rank = (int)member.rank;
        return new GuildMemberRow(name, member.online, member.level.ToString(System.Globalization.CultureInfo.InvariantCulture),
            rank < RankNames.Length ? RankNames[rank] : "",
            guild.CanPromote(localName, name), guild.CanDemote(localName, name), guild.CanKick(localName, name));
    }
}
