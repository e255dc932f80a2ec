namespace Outbreak.Game.Social;

/// <summary>
/// A party as a value: its id (0 for no party, real ids start at 1), the members' character names in
/// joining order with the master first, and whether kill experience and looted gold are shared among
/// nearby members. A player in no party holds <see cref="Empty"/>, whose member array is absent. Two
/// parties are equal when their ids, flags and members (element by element) are.
/// </summary>
public struct Party : IEquatable<Party>
{
    /// <summary>Most members a party can have.</summary>
    public const int Capacity = 8;

    /// <summary>Extra share of kill experience per additional member when experience is shared.</summary>
    public const float BonusExperiencePerMember = 0.1f;

    public int partyId;
    public string[]? members;
    public bool shareExperience;
    public bool shareGold;

    /// <summary>The value of a player in no party: id 0, no member array, nothing shared.</summary>
    public static Party Empty => default;

    /// <summary>The first member's name; the empty string when there are no members.</summary>
    public readonly string master => members is { Length: > 0 } ? members[0] ?? "" : "";

    /// <summary>Whether a member has exactly this name (case-sensitive); false without members.</summary>
    public readonly bool Contains(string memberName) => members != null && Array.IndexOf(members, memberName) >= 0;

    /// <summary>True only when the party has exactly <see cref="Capacity"/> members.</summary>
    public readonly bool IsFull() => members != null && members.Length == Capacity;

    public readonly bool Equals(Party other) =>
        partyId == other.partyId && shareExperience == other.shareExperience && shareGold == other.shareGold &&
        (members == null) == (other.members == null) && members.AsSpan().SequenceEqual(other.members);

    public override readonly bool Equals(object? obj) => obj is Party other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(partyId, members?.Length ?? -1, shareExperience, shareGold);

    public static bool operator ==(Party a, Party b) => a.Equals(b);

    public static bool operator !=(Party a, Party b) => !a.Equals(b);
}
