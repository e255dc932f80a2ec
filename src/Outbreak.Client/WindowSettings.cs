using Outbreak.Engine.Settings;

namespace Outbreak.Client;

/// <summary>
/// The window's own settings in the user's settings store: full screen, the audio volume (0 to 1) and
/// the last window size, each under its key, read with its default when missing or out of range.
/// </summary>
public static class WindowSettings
{
    public const string FullScreenKey = "FullScreen";

    public const string AudioVolumeKey = "AudioVolume";

    public const string WindowWidthKey = "WindowWidth";

    public const string WindowHeightKey = "WindowHeight";

    public const float DefaultAudioVolume = 1;

    public static bool GetFullScreen(SettingsStore settings) => settings.GetInt(FullScreenKey) != 0;

    public static void SetFullScreen(SettingsStore settings, bool fullScreen) => settings.SetInt(FullScreenKey, fullScreen ? 1 : 0);

    public static float GetAudioVolume(SettingsStore settings) => Math.Clamp(settings.GetFloat(AudioVolumeKey, DefaultAudioVolume), 0, 1);

    /// <summary>Stores the volume limited to 0 to 1; a value that is not a number is ignored.</summary>
    public static void SetAudioVolume(SettingsStore settings, float volume)
    {
        if (float.IsNaN(volume)) return;
        settings.SetFloat(AudioVolumeKey, Math.Clamp(volume, 0, 1));
    }

    /// <summary>The last window size, or null when none was stored (or it is not a positive size).</summary>
    public static (int width, int height)? GetWindowSize(SettingsStore settings)
    {
        int width = settings.GetInt(WindowWidthKey), height = settings.GetInt(WindowHeightKey);
        return width > 0 && height > 0 ? (width, height) : null;
    }

    public static void SetWindowSize(SettingsStore settings, int width, int height)
    {
        if (width <= 0 || height <= 0) return;
        settings.SetInt(WindowWidthKey, width);
        settings.SetInt(WindowHeightKey, height);
    }
}
