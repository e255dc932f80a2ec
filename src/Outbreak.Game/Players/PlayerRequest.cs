namespace Outbreak.Game.Players;

/// <summary>The one-shot requests a client puts into <see cref="Player.cmdEvents"/>; the state machine
/// consumes them.</summary>
public static class PlayerRequest
{
    public const string Respawn = "Respawn";
    public const string CancelAction = "CancelAction";
}
