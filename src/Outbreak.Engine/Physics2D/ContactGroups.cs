namespace Outbreak.Engine.Physics2D;

/// <summary>
/// Contact groups of colliders (<see cref="Collider2D.contactGroups"/>, <see cref="Collider2D.contactMask"/>)
/// as bit masks: bit n set means group n. They filter trigger contacts only, per collider, where
/// layers filter per object and also steer queries.
/// </summary>
public static class ContactGroups
{
    /// <summary>The group every collider is in unless told otherwise.</summary>
    public const int Default = 1;

    /// <summary>Every group.</summary>
    public const int All = ~0;

    /// <summary>The mask of group <paramref name="group"/> (0 to 31).</summary>
    public static int Of(int group)
    {
        if ((uint)group >= 32) throw new ArgumentOutOfRangeException(nameof(group), group, "groups are 0 to 31");
        return 1 << group;
    }
}
