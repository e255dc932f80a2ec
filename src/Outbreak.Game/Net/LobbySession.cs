namespace Outbreak.Game.Net;

/// <summary>The server's notes about one connection in the character lobby: its account, the
/// characters of the list it was last sent (what its indices mean), whether a request of it is being
/// answered (one at a time) and the rate of its requests.</summary>
sealed class LobbySession(string account, TokenBucket requests)
{
    public readonly string account = account;
    public readonly TokenBucket requests = requests;

    /// <summary>Names and classes of the characters in the last list sent, in its order.</summary>
    public IReadOnlyList<(string name, string className)> characters = [];

    /// <summary>A request is waiting for the database; further ones are dropped until it is answered.</summary>
    public bool busy;
}
