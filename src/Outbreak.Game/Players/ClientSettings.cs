using Outbreak.Engine.Scene;
using Outbreak.Engine.Settings;

namespace Outbreak.Game.Players;

/// <summary>The client world's local settings store (skill bar and other per-user choices); a
/// world without it keeps such choices only for the session.</summary>
public sealed class ClientSettings(SettingsStore store) : IWorldService
{
    public SettingsStore store { get; } = store;
}
