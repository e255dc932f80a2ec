using Myra.Graphics2D.UI;
using Outbreak.Client.Assets;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Input;

namespace Outbreak.Client;

/// <summary>
/// What the window's panels and renderers share: the session (client world, network state, local
/// player), the loaded art, the view camera of this frame, the widget desktop and this frame's input.
/// </summary>
public sealed class ClientContext(ClientSession session, GameAssets assets, Desktop desktop)
{
    public ClientSession session { get; } = session;

    public GameAssets assets { get; } = assets;

    public Desktop desktop { get; } = desktop;

    /// <summary>The world view of this frame; the world renderer keeps it on the local player.</summary>
    public ViewCamera camera { get; } = new();

    /// <summary>This frame's keys, axes and pointer, filled by the window before the client world steps.</summary>
    public InputState input => InputState.current;

    /// <summary>Real seconds since the previous frame.</summary>
    public float deltaTime { get; set; }

    /// <summary>Asks the window to close (the quit buttons).</summary>
    public Action quit { get; set; } = () => { };
}
