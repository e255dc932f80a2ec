using Outbreak.Client.Input;
using Outbreak.Game.Net;

namespace Outbreak.Client;

/// <summary>How the window starts.</summary>
public sealed record OutbreakGameOptions
{
    /// <summary>The content folder (definitions, templates, maps, art).</summary>
    public required string contentDirectory { get; init; }

    /// <summary>The user's settings file (window size, last server, skill bar).</summary>
    public required string settingsPath { get; init; }

    /// <summary>The map to draw and walk, a name in the content's maps folder.</summary>
    public string map { get; init; } = "world";

    /// <summary>Starts the server for Host and Dedicated; null: this window cannot run one.</summary>
    public EmbeddedServerFactory? startServer { get; init; }

    /// <summary>The servers the login screen offers; the first is chosen unless the user chose
    /// another before. Empty: the local server.</summary>
    public IReadOnlyList<ServerInfo> servers { get; init; } = [];

    /// <summary>Preselect this server (from the command line), even if another was chosen last time.</summary>
    public string? preferredServer { get; init; }

    /// <summary>The mouse and keyboard; null: the real devices.</summary>
    public IInputSource? input { get; init; }

    /// <summary>Overrides the stored window size (tests).</summary>
    public (int width, int height)? windowSize { get; init; }

    /// <summary>Fixed frame time in seconds instead of the real clock (tests); null: real time.</summary>
    public float? fixedFrameTime { get; init; }
}
