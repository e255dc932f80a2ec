/*
 * Keeps the pointer, button, wheel and key values set by its caller, and turns them into one
 * MonoGame mouse and keyboard snapshot when Poll runs.
 */
using Microsoft.Xna.Framework.Input;

namespace Outbreak.Client.Input;

/// <summary>Input that a test sets: the pointer, its buttons and the keys held. What is set holds until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly HashSet<Keys> held = new();
    int x, y, wheel;
    bool left, right;

    public MouseState mouse { get; private set; }

    public KeyboardState keyboard { get; private set; }

    public void MoveTo(int px, int py)
    {
        x = px;
        y = py;
    }

    public void SetLeftButton(bool down) => left = down;

    public void SetRightButton(bool down) => right = down;

    /// <summary>
    /// Adds to a running total, because the mouse state carries a cumulative wheel value: two
    /// notches and then minus one leave 240 - 120 = 120.
    /// </summary>
    public void Scroll(int notches) => wheel += notches * 120;

    public void SetKey(Keys key, bool down)
    {
        if (down) held.Add(key);
        else held.Remove(key);
    }

    /// <summary>
    /// Changes made after a Poll stay invisible to readers until the next one.
    /// </summary>
    public void Poll()
    {
        mouse = new MouseState(x, y, wheel, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released,
                               right ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released);
        keyboard = new KeyboardState(held.ToArray());
    }
}
