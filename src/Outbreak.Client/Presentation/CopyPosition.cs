using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Every frame moves its object to its target on the chosen coordinates and leaves the others alone,
/// such as the minimap camera following the player on the plane while keeping its own depth.
/// </summary>
public sealed class CopyPosition : Component
{
    public bool x;

    public bool y;

    /// <summary>Copy the depth: the target's depth coordinate (0 without one) onto this object's, if it has one.</summary>
    public bool z;

    public GameObject? target;

    protected override void Update()
    {
        if (!GameObject.IsAlive(target)) return;
        Vector2 own = position;
        Vector2 theirs = target!.position;
        position = new Vector2(x ? theirs.X : own.X, y ? theirs.Y : own.Y);
        if (z && GetComponent<IDepthCoordinate>() is { } ownDepth)
            ownDepth.depth = target.GetComponent<IDepthCoordinate>()?.depth ?? 0;
    }
}
