namespace Outbreak.Game.Net;

/// <summary>Server to client: a refusal to show the player, and whether the client should close the
/// connection on receiving it.</summary>
public sealed class ErrorMsg
{
    public string? text;
    public bool causesDisconnect;
}
