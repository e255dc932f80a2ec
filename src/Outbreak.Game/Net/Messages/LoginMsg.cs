namespace Outbreak.Game.Net;

/// <summary>Client to server, the login request: the account name, the password's salted hash (the
/// plain password never leaves the client) and the client's version text.</summary>
public sealed class LoginMsg
{
    public string? account;
    public string? password;
    public string? version;
}
