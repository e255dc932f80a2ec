using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Outbreak.Engine.Input;

namespace Outbreak.Client.Input;

/// <summary>
/// Turns one frame of the window's mouse and keyboard into the game's <see cref="InputState"/>:
/// keys and mouse buttons by their game names, the "Horizontal" and "Vertical" axes from the arrow
/// keys and W, A, S, D (up and right positive), the scroll wheel, the pointer position and whether
/// the pointer is over a widget.
/// </summary>
public sealed class InputMapper
{
    public const string HorizontalAxis = "Horizontal";
    public const string VerticalAxis = "Vertical";

    static readonly (Keys key, KeyCode code)[] keyTable = BuildKeyTable();

    int lastWheel;
    bool firstFrame = true;

    /// <summary>Fills <paramref name="state"/> for the frame. <paramref name="pointerOverUi"/>: a widget
    /// is under the pointer.</summary>
    public void Fill(InputState state, MouseState mouse, KeyboardState keyboard, bool pointerOverUi)
    {
        state.BeginFrame();
        foreach ((Keys key, KeyCode code) in keyTable) state.SetKey(code, keyboard.IsKeyDown(key));
        state.SetKey(KeyCode.Mouse0, mouse.LeftButton == ButtonState.Pressed);
        state.SetKey(KeyCode.Mouse1, mouse.RightButton == ButtonState.Pressed);
        state.SetKey(KeyCode.Mouse2, mouse.MiddleButton == ButtonState.Pressed);
        state.mousePosition = new Vector2(mouse.X, mouse.Y);
        if (pointerOverUi) state.SetPointerOverUi(InputState.MousePointerId);

        float horizontal = Axis(keyboard, Keys.Right, Keys.D) - Axis(keyboard, Keys.Left, Keys.A);
        float vertical = Axis(keyboard, Keys.Up, Keys.W) - Axis(keyboard, Keys.Down, Keys.S);
        if (horizontal != 0) state.SetAxis(HorizontalAxis, horizontal);
        if (vertical != 0) state.SetAxis(VerticalAxis, vertical);

        int wheel = mouse.ScrollWheelValue;
        if (!firstFrame && wheel != lastWheel) state.SetAxis(InputState.ScrollWheelAxis, (wheel - lastWheel) / 120f);
        lastWheel = wheel;
        firstFrame = false;
    }

    static float Axis(KeyboardState keyboard, Keys a, Keys b) => keyboard.IsKeyDown(a) || keyboard.IsKeyDown(b) ? 1 : 0;

    /// <summary>The game key of a window key, or <see cref="KeyCode.None"/>.</summary>
    public static KeyCode ToKeyCode(Keys key)
    {
        foreach ((Keys k, KeyCode code) in keyTable)
            if (k == key) return code;
        return KeyCode.None;
    }

    static (Keys, KeyCode)[] BuildKeyTable()
    {
        List<(Keys, KeyCode)> table =
        [
            (Keys.Back, KeyCode.Backspace), (Keys.Tab, KeyCode.Tab), (Keys.Enter, KeyCode.Return), (Keys.Escape, KeyCode.Escape),
            (Keys.Space, KeyCode.Space), (Keys.Delete, KeyCode.Delete), (Keys.Insert, KeyCode.Insert), (Keys.Home, KeyCode.Home),
            (Keys.End, KeyCode.End), (Keys.PageUp, KeyCode.PageUp), (Keys.PageDown, KeyCode.PageDown),
            (Keys.Up, KeyCode.UpArrow), (Keys.Down, KeyCode.DownArrow), (Keys.Left, KeyCode.LeftArrow), (Keys.Right, KeyCode.RightArrow),
            (Keys.OemMinus, KeyCode.Minus), (Keys.OemPlus, KeyCode.Equals), (Keys.OemOpenBrackets, KeyCode.LeftBracket),
            (Keys.OemCloseBrackets, KeyCode.RightBracket), (Keys.OemSemicolon, KeyCode.Semicolon), (Keys.OemQuotes, KeyCode.Quote),
            (Keys.OemTilde, KeyCode.BackQuote), (Keys.OemComma, KeyCode.Comma), (Keys.OemPeriod, KeyCode.Period),
            (Keys.OemQuestion, KeyCode.Slash), (Keys.OemPipe, KeyCode.Backslash),
            (Keys.LeftShift, KeyCode.LeftShift), (Keys.RightShift, KeyCode.RightShift), (Keys.LeftControl, KeyCode.LeftControl),
            (Keys.RightControl, KeyCode.RightControl), (Keys.LeftAlt, KeyCode.LeftAlt), (Keys.RightAlt, KeyCode.RightAlt),
            (Keys.CapsLock, KeyCode.CapsLock),
            (Keys.Decimal, KeyCode.KeypadPeriod), (Keys.Divide, KeyCode.KeypadDivide), (Keys.Multiply, KeyCode.KeypadMultiply),
            (Keys.Subtract, KeyCode.KeypadMinus), (Keys.Add, KeyCode.KeypadPlus),
        ];
        for (int i = 0; i < 10; i++)
        {
            table.Add((Keys.D0 + i, KeyCode.Alpha0 + i));
            table.Add((Keys.NumPad0 + i, KeyCode.Keypad0 + i));
        }
        for (int i = 0; i < 26; i++) table.Add((Keys.A + i, KeyCode.A + i));
        for (int i = 0; i < 12; i++) table.Add((Keys.F1 + i, KeyCode.F1 + i));
        return table.ToArray();
    }
}
