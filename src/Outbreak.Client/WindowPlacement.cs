using Outbreak.Engine.Settings;

namespace Outbreak.Client;

/// <summary>The window's size, full-screen choice and audio volume as kept in the settings store between
/// runs. The settings panel writes them here and the window follows the store every frame.</summary>
public static class WindowPlacement
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullScreenKey = "FullScreen";
    public const string AudioVolumeKey = "AudioVolume";

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>The stored size, clamped to at least the minimum; the default when none is stored.</summary>
    public static (int width, int height) Size(SettingsStore store) =>
        (Math.Max(MinWidth, store.GetInt(WidthKey, DefaultWidth)), Math.Max(MinHeight, store.GetInt(HeightKey, DefaultHeight)));

    public static void StoreSize(SettingsStore store, int width, int height)
    {
        store.SetInt(WidthKey, width);
        store.SetInt(HeightKey, height);
    }

    public static bool FullScreen(SettingsStore store) => store.GetInt(FullScreenKey, 0) != 0;

    public static void SetFullScreen(SettingsStore store, bool fullScreen) => store.SetInt(FullScreenKey, fullScreen ? 1 : 0);

    /// <summary>0 (silent) to 1.</summary>
    public static float AudioVolume(SettingsStore store) => Math.Clamp(store.GetFloat(AudioVolumeKey, 0.8f), 0, 1);

    /// <summary>Stores the volume limited to 0 to 1; a value that is not a number is ignored.</summary>
    public static void SetAudioVolume(SettingsStore store, float volume)
    {
        if (float.IsNaN(volume)) return;
        store.SetFloat(AudioVolumeKey, Math.Clamp(volume, 0, 1));
    }
}
