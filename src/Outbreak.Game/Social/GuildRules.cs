namespace Outbreak.Game.Social;

/// <summary>
/// Who may do what in a guild. Requester and target are looked up by name among the members; a rank's
/// power is its numeric value. Every rule is false for a guild without a member array.
/// </summary>
public partial struct Guild
{
    /// <summary>Most members a guild holds.</summary>
    public const int Capacity = 50;

    public const GuildRank InviteMinRank = GuildRank.Vice;
    public const GuildRank KickMinRank = GuildRank.Vice;
    public const GuildRank PromoteMinRank = GuildRank.Master;
    public const GuildRank NotifyMinRank = GuildRank.Vice;

    /// <summary>Anyone but the master may leave.</summary>
    public readonly bool CanLeave(string requester) =>
        RankOf(requester) is { } rank && rank != GuildRank.Master;

    /// <summary>Only a master alone in the guild may end it.</summary>
    public readonly bool CanTerminate(string requester) =>
        members is { Length: 1 } && members[0].name == requester && members[0].rank == GuildRank.Master;

    public readonly bool CanNotify(string requester) =>
        RankOf(requester) is { } rank && rank >= NotifyMinRank;

    public readonly bool CanKick(string requester, string target) =>
        RankOf(requester) is { } requesterRank && RankOf(target) is { } targetRank &&
        requesterRank >= KickMinRank && requester != target &&
        targetRank != GuildRank.Master && targetRank < requesterRank;

    /// <summary>Whether the target already belongs to a guild is the caller's check.</summary>
    public readonly bool CanInvite(string requester, string target) =>
        members != null && members.Length < Capacity && requester != target &&
        RankOf(requester) is { } rank && rank >= InviteMinRank;

    /// <summary>Only a member can be raised, and only to below the requester: nobody becomes master.</summary>
    public readonly bool CanPromote(string requester, string target) =>
        RankOf(requester) is { } requesterRank && RankOf(target) is { } targetRank &&
        requesterRank >= PromoteMinRank && requester != target && (int)targetRank + 1 < (int)requesterRank;

    public readonly bool CanDemote(string requester, string target) =>
        RankOf(requester) is { } requesterRank && RankOf(target) is { } targetRank &&
        requesterRank >= PromoteMinRank && requester != target && targetRank > GuildRank.Member;

    /// <summary>The rank of the first member of that name, or null when there is none.</summary>
    public readonly GuildRank? RankOf(string memberName)
    {
        int index = GetMemberIndex(memberName);
        return index < 0 ? null : members![index].rank;
    }
}
