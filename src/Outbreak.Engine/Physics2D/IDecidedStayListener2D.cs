namespace Outbreak.Engine.Physics2D;

/// <summary>
/// A trigger listener whose stays may be decided off the world thread by its owner's
/// <see cref="StayDecisions2D"/>, together with the stays of many other owners, in a step with many
/// contacts. Its <see cref="ITriggerListener2D.OnTriggerStay2D"/> must do what the owner's Decide and
/// Apply of the same stay together do; it is still called in steps with few contacts.
/// </summary>
public interface IDecidedStayListener2D : ITriggerListener2D
{
    /// <summary>The decisions the stay about to be delivered goes to, or null to have it delivered as
    /// a plain call. Asked for every stay, possibly off the world thread while nothing in the world
    /// changes: it must only read.</summary>
    StayDecisions2D? stayDecisions { get; }
}
