using Outbreak.Engine.Networking;

namespace Outbreak.Game.Entities;

/// <summary>
/// Remembers that none of a skill list was ready (each one casting or cooling down) and until when
/// that holds: the earliest end among the skills' later ends of cast and cooldown. It holds while
/// the list is unchanged (its <see cref="SyncList{T}.version"/>) and the time is before that end.
/// </summary>
/// <remarks>A skill is not ready at a time before its cast or cooldown end as long as the remaining
/// time, rounded to a float, stays above zero; for ends of at least a second the difference of two
/// distinct times is far above the smallest float, so only such ends are remembered.</remarks>
internal struct NoSkillReady
{
    bool known;
    int listVersion;
    double until;

    public readonly bool Holds(SyncList<Skill> skills, double time) =>
        known && skills.version == listVersion && time < until;

    /// <param name="firstReady">The earliest time at which one of the skills could be ready.</param>
    public void Remember(SyncList<Skill> skills, double firstReady)
    {
        known = firstReady >= 1 && !double.IsPositiveInfinity(firstReady);
        listVersion = skills.version;
        until = firstReady;
    }
}
