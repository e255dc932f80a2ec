namespace Outbreak.Game.Social;

/// <summary>
/// One member of a <see cref="Guild"/>: the character's name, its level as known when it joined or
/// when the guild was loaded (not refreshed on level-up), whether it is online, and its rank.
/// </summary>
public struct GuildMember : IEquatable<GuildMember>
{
    public string? name;
    public int level;
    public bool online;
    public GuildRank rank;

    public GuildMember(string? name, int level, bool online, GuildRank rank)
    {
        this.name = name;
        this.level = level;
        this.online = online;
        this.rank = rank;
    }

    public readonly bool Equals(GuildMember other) =>
        name == other.name && level == other.level && online == other.online && rank == other.rank;

    public override readonly bool Equals(object? obj) => obj is GuildMember other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(name, level, online, rank);

    public static bool operator ==(GuildMember a, GuildMember b) => a.Equals(b);

    public static bool operator !=(GuildMember a, GuildMember b) => !a.Equals(b);
}
