using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>The size in pixels of the surface a world is drawn on; the renderer keeps it current.</summary>
public sealed class Screen : IWorldService
{
    public int width = 1280;

    public int height = 720;

    /// <summary>The world's screen, added with the default size when it has none yet.</summary>
    public static Screen Of(World world) => world.GetOrAddService(static _ => new Screen());
}
