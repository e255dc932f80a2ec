using Outbreak.Engine.Settings;

namespace Outbreak.Client;

/// <summary>
/// The user's window choices in the settings store, as the settings panel changes them: full screen
/// and the audio volume (0 to 1). The keys and defaults are the window's own
/// (<see cref="WindowPlacement"/>), so what the panel stores is what the window reads at the next start.
/// </summary>
public static class WindowSettings
{
    public const string FullScreenKey = WindowPlacement.FullScreenKey;

    public const string AudioVolumeKey = WindowPlacement.AudioVolumeKey;

    public static bool GetFullScreen(SettingsStore settings) => WindowPlacement.FullScreen(settings);

    public static void SetFullScreen(SettingsStore settings, bool fullScreen) => settings.SetInt(FullScreenKey, fullScreen ? 1 : 0);

    public static float GetAudioVolume(SettingsStore settings) => WindowPlacement.AudioVolume(settings);

    /// <summary>Stores the volume limited to 0 to 1; a value that is not a number is ignored.</summary>
    public static void SetAudioVolume(SettingsStore settings, float volume)
    {
        if (float.IsNaN(volume)) return;
        settings.SetFloat(AudioVolumeKey, Math.Clamp(volume, 0, 1));
    }
}
