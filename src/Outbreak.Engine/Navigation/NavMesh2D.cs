using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Navigation;

/// <summary>
/// Navigation queries on a world's walkable ground (its <see cref="NavigationService"/>). There is
/// one area, walkable ground; a mask that does not include it finds nothing. A world without
/// navigation has no walkable ground.
/// </summary>
public static class NavMesh2D
{
    /// <summary>Mask accepting every area.</summary>
    public const int AllAreas = -1;

    /// <summary>Mask bit of walkable ground, the only area.</summary>
    public const int WalkableArea = 1;

    /// <summary>True and the walkable point nearest to the source within <paramref name="maxDistance"/>
    /// in <paramref name="hit"/>; otherwise false and a zeroed hit.</summary>
    public static bool SamplePosition(World world, Vector2 sourcePosition, out NavMeshHit2D hit, float maxDistance, int areaMask)
    {
        hit = default;
        NavigationService? nav = NavigationService.Of(world);
        return nav != null && (areaMask & WalkableArea) != 0 && nav.SamplePosition(sourcePosition, out hit, maxDistance);
    }

    /// <summary>True when the straight line from source to target leaves walkable ground (then
    /// <paramref name="hit"/> holds the last walkable point and the edge's normal); false when clear.</summary>
    public static bool Raycast(World world, Vector2 sourcePosition, Vector2 targetPosition, out NavMeshHit2D hit, int areaMask)
    {
        hit = default;
        NavigationService? nav = NavigationService.Of(world);
        if (nav == null || (areaMask & WalkableArea) == 0)
        {
            hit = new NavMeshHit2D { position = sourcePosition, hit = true };
            return true;
        }
        return nav.Raycast(sourcePosition, targetPosition, out hit);
    }

    /// <summary>A complete path between two points into <paramref name="path"/>; false, leaving
    /// <paramref name="path"/> untouched, when there is none.</summary>
    public static bool CalculatePath(World world, Vector2 sourcePosition, Vector2 targetPosition, int areaMask, NavMeshPath2D path)
    {
        NavigationService? nav = NavigationService.Of(world);
        return nav != null && (areaMask & WalkableArea) != 0 && nav.CalculatePath(sourcePosition, targetPosition, path);
    }
}
