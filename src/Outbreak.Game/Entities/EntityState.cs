namespace Outbreak.Game.Entities;

/// <summary>
/// The names of the entity states. <see cref="Entity.state"/> replicates them, so the strings are
/// part of the wire format; the client's animation parameters of the states carry the same names.
/// </summary>
public static class EntityState
{
    public const string Idle = "IDLE";
    public const string Moving = "MOVING";
    public const string Casting = "CASTING";
    public const string Stunned = "STUNNED";
    public const string Dead = "DEAD";

    /// <summary>A player busy with a trade.</summary>
    public const string Trading = "TRADING";

    /// <summary>A player busy at a crafting station.</summary>
    public const string Crafting = "CRAFTING";
}
