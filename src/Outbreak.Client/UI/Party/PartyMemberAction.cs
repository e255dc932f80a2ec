namespace Outbreak.Client.UI.Party;

/// <summary>What a member slot's button of the party window does.</summary>
public enum PartyMemberAction
{
    None,
    Dismiss,
    Leave,
    Kick,
}
