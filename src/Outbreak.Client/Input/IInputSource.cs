using Microsoft.Xna.Framework.Input;

namespace Outbreak.Client.Input;

/// <summary>Where the window reads the mouse and keyboard each frame: the devices, or a script in tests.</summary>
public interface IInputSource
{
    MouseState mouse { get; }

    KeyboardState keyboard { get; }

    /// <summary>Reads the devices (or the script) for the coming frame.</summary>
    void Poll();
}
