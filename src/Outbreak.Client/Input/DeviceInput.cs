using Microsoft.Xna.Framework.Input;

namespace Outbreak.Client.Input;

/// <summary>The real mouse and keyboard of the window.</summary>
public sealed class DeviceInput : IInputSource
{
    public MouseState mouse { get; private set; }

    public KeyboardState keyboard { get; private set; }

    public void Poll()
    {
        mouse = Mouse.GetState();
        keyboard = Keyboard.GetState();
    }
}
