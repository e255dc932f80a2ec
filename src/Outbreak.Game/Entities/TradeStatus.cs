namespace Outbreak.Game.Entities;

/// <summary>How far a player's own trade offer has come; replicated as one byte.</summary>
public enum TradeStatus : byte
{
    /// <summary>The offer can still be edited.</summary>
    Free = 0,

    /// <summary>The offer is frozen, waiting for acceptance.</summary>
    Locked = 1,

    /// <summary>This player has accepted.</summary>
    Accepted = 2,
}
