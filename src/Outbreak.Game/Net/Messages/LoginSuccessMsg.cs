namespace Outbreak.Game.Net;

/// <summary>Server to client: the login was accepted. It has no fields.</summary>
public sealed class LoginSuccessMsg;
