using Outbreak.Game.Entities;

namespace Outbreak.Game.Net;

/// <summary>
/// What the character lobby shows of one character of the account: its name, its class (the player
/// template's name) and its whole equipment, one slot per equipment slot, empty slots (amount 0)
/// included, so the preview can be dressed like the character.
/// </summary>
public struct CharacterPreview : IEquatable<CharacterPreview>
{
    public string? name;
    public string? className;
    public ItemSlot[]? equipment;

    public readonly bool Equals(CharacterPreview other) =>
        name == other.name && className == other.className &&
        (equipment == null) == (other.equipment == null) && equipment.AsSpan().SequenceEqual(other.equipment);

    public override readonly bool Equals(object? obj) => obj is CharacterPreview other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(name, className, equipment?.Length ?? -1);

    public static bool operator ==(CharacterPreview a, CharacterPreview b) => a.Equals(b);

    public static bool operator !=(CharacterPreview a, CharacterPreview b) => !a.Equals(b);
}
