using System.Numerics;

namespace Outbreak.Engine.Navigation;

/// <summary>A path as corner points, start first, and whether it reaches its destination.</summary>
public sealed class NavMeshPath2D
{
    public Vector2[] corners { get; internal set; } = [];

    public NavPathStatus status { get; internal set; } = NavPathStatus.Invalid;

    /// <summary>Sum of the lengths of the path's segments.</summary>
    public float Length()
    {
        float sum = 0;
        for (int i = 1; i < corners.Length; i++) sum += Vector2.Distance(corners[i - 1], corners[i]);
        return sum;
    }

    public void Clear()
    {
        corners = [];
        status = NavPathStatus.Invalid;
    }
}
