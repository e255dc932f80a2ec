namespace Outbreak.Game.Social;

/// <summary>
/// A guild as a value: its unique name, the notice shown to its members and the members in joining
/// order. A player in no guild holds <see cref="Empty"/>; a null, empty or white-space name means no
/// guild. Two guilds are equal when their names, notices and members (element by element) are; an
/// absent member array differs from an empty one.
/// </summary>
public partial struct Guild : IEquatable<Guild>
{
    public string? name;
    public string? notice;
    public GuildMember[]? members;

    /// <summary>The value of a player in no guild: every field absent.</summary>
    public static Guild Empty => default;

    /// <summary>A new guild: an empty notice and its founder as the only member, online, with rank
    /// <see cref="GuildRank.Master"/>.</summary>
    public Guild(string name, string firstMember, int firstMemberLevel)
    {
        this.name = name;
        notice = "";
        members = [new GuildMember(firstMember, firstMemberLevel, true, GuildRank.Master)];
    }

    /// <summary>The name of the first member ranked <see cref="GuildRank.Master"/>; the empty string
    /// when there are no members or none of them is the master.</summary>
    public readonly string master
    {
        get
        {
            if (members == null) return "";
            foreach (GuildMember member in members)
                if (member.rank == GuildRank.Master) return member.name ?? "";
            return "";
        }
    }

    /// <summary>Index of the first member with exactly this name, or -1.</summary>
    public readonly int GetMemberIndex(string memberName)
    {
        if (members == null) return -1;
        for (int i = 0; i < members.Length; i++)
            if (members[i].name == memberName) return i;
        return -1;
    }

    public readonly bool Equals(Guild other) =>
        name == other.name && notice == other.notice &&
        (members == null) == (other.members == null) && members.AsSpan().SequenceEqual(other.members);

    public override readonly bool Equals(object? obj) => obj is Guild other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(name, notice, members?.Length ?? -1);

    public static bool operator ==(Guild a, Guild b) => a.Equals(b);

    public static bool operator !=(Guild a, Guild b) => !a.Equals(b);
}
