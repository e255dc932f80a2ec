namespace Outbreak.Engine.Navigation;

/// <summary>Shape of a <see cref="NavMeshObstacle2D"/>; obstacles are always boxes.</summary>
public enum ObstacleShape
{
    Box = 0,
}
