using Outbreak.Engine.Navigation;
using Outbreak.Game.Maps;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Navigation;

/// <summary>Gives a world the navigation of a map.</summary>
public static class MapNavigation
{
    /// <summary>Adds a navigation service with its own copy of the map's walkable ground.</summary>
    public static NavigationService Install(World world, MapLayout layout) =>
        world.AddService(new NavigationService(layout.CreateGrid()));
}
