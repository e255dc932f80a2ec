using System.Numerics;

namespace Outbreak.Engine.Navigation;

/// <summary>Result of sampling and ray tests; all zero and false when the query found nothing.</summary>
public struct NavMeshHit2D
{
    public Vector2 position;
    public Vector2 normal;
    public float distance;
    /// <summary>Area mask at the point: <see cref="NavMesh2D.WalkableArea"/> on walkable ground.</summary>
    public int mask;
    public bool hit;
}
