using System.Globalization;

namespace Outbreak.Game.Entities;

/// <summary>
/// A player's progress in one accepted quest: the stable hash of the quest definition's name, the
/// kind-specific progress (kills so far, or 1 once a location was visited; 0 when accepted) and
/// whether the quest was handed in. Completed quests stay in the player's list for good, so a quest
/// is never accepted twice. Copied on every read, like <see cref="Skill"/>.
/// </summary>
public partial struct Quest : IEquatable<Quest>
{
    public int hash;
    public int progress;
    public bool completed;

    public readonly bool Equals(Quest other) => hash == other.hash && progress == other.progress && completed == other.completed;

    public override readonly bool Equals(object? obj) => obj is Quest other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hash, progress, completed);

    public static bool operator ==(Quest a, Quest b) => a.Equals(b);

    public static bool operator !=(Quest a, Quest b) => !a.Equals(b);

    public override readonly string ToString() =>
        $"Quest(hash {hash.ToString(CultureInfo.InvariantCulture)}, progress {progress.ToString(CultureInfo.InvariantCulture)}{(completed ? ", completed" : "")})";
}
