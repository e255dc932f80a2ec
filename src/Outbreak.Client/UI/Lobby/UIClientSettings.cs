using Outbreak.Engine.Settings;

namespace Outbreak.Client.UI.Lobby;

/// <summary>
/// The small settings window: full screen and the audio volume, kept in the session's settings
/// (<see cref="WindowPlacement"/>), which the window reads. A full screen change is written at once; a
/// volume change once the slider is let go (not on every step of a drag), and at the latest when the
/// window closes.
/// </summary>
public sealed class UIClientSettings
{
    bool unsaved;

    public bool isOpen { get; private set; }

    public bool fullScreen { get; private set; }

    public float audioVolume { get; private set; }

    public void Toggle(ClientSession session)
    {
        if (isOpen) Close(session);
        else Open(session);
    }

    public void Open(ClientSession session)
    {
        isOpen = true;
        fullScreen = WindowPlacement.FullScreen(session.settings);
        audioVolume = WindowPlacement.AudioVolume(session.settings);
    }

    public void Close(ClientSession session)
    {
        isOpen = false;
        SaveIfChanged(session);
    }

    public void SetFullScreen(ClientSession session, bool value)
    {
        if (value == WindowPlacement.FullScreen(session.settings)) return;
        fullScreen = value;
        WindowPlacement.SetFullScreen(session.settings, value);
        unsaved = true;
        SaveIfChanged(session);
    }

    public void SetAudioVolume(ClientSession session, float value)
    {
        WindowPlacement.SetAudioVolume(session.settings, value);
        float stored = WindowPlacement.AudioVolume(session.settings);
        if (stored == audioVolume && !unsaved) return;
        audioVolume = stored;
        unsaved = true;
    }

    /// <summary>One frame: writes a pending change once the pointer is no longer held.</summary>
    public void Update(ClientSession session, bool pointerHeld)
    {
        if (!pointerHeld) SaveIfChanged(session);
    }

    void SaveIfChanged(ClientSession session)
    {
        if (!unsaved) return;
        unsaved = false;
        session.settings.Save();
    }
}
