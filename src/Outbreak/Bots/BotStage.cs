namespace Outbreak.Bots;

/// <summary>Where a bot stands, from before its start to its end.</summary>
public enum BotStage
{
    /// <summary>Not started yet: the swarm starts a few bots per tick.</summary>
    Waiting,
    /// <summary>Connecting and waiting for the login's answer.</summary>
    LoggingIn,
    /// <summary>Logged in, creating a character if the account has none.</summary>
    Lobby,
    /// <summary>A character was selected; waiting for it in the world.</summary>
    Selecting,
    InWorld,
    /// <summary>Logged out at the end of the run.</summary>
    LoggedOut,
    /// <summary>Stopped early; <see cref="Bot.failure"/> says why.</summary>
    Failed,
}
