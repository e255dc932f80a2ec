using Outbreak.Engine.Input;

namespace Outbreak.Client.UI.Items;

/// <summary>A panel shown and hidden by its hot key (ignored while a text box has the keyboard), its
/// shortcut button and its close button; always hidden while there is no local player.</summary>
public sealed class PanelToggle(KeyCode hotKey)
{
    public KeyCode hotKey { get; } = hotKey;

    public bool visible { get; set; }

    /// <summary>One frame: hidden without a player, else flipped when the hot key went down and no
    /// text input has the keyboard. True if the panel is shown.</summary>
    public bool Update(bool hasPlayer, InputState input, bool textInputFocused)
    {
        if (!hasPlayer) visible = false;
        else if (!textInputFocused && input.GetKeyDown(hotKey)) visible = !visible;
        return visible;
    }

    public void Toggle() => visible = !visible;
}
