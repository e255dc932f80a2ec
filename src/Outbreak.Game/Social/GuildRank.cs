namespace Outbreak.Game.Social;

/// <summary>A guild member's rank. The numeric value is the rank's power: rules compare ranks by it.
/// Sent and stored as one byte.</summary>
public enum GuildRank : byte
{
    Member = 0,
    Vice = 1,
    Master = 2,
}
