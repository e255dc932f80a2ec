namespace Outbreak.Game.Persistence;

/// <summary>A guild's master cannot be deleted while other members are in the guild: another must
/// become master first, or the guild must end.</summary>
public sealed class GuildMasterDeletionException(string character)
    : InvalidOperationException(character + " is the master of a guild with other members")
{
    public string character { get; } = character;
}
