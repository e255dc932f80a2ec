using System.Numerics;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Navigation;

/// <summary>
/// Gives a plain object a constant velocity from its start (a projectile, a drifting effect). The
/// world has no rigid bodies, so this component stands in for the body: every frame it moves its
/// object by <see cref="velocity"/> × the frame's length.
/// </summary>
public sealed class DefaultVelocity : Component
{
    /// <summary>Velocity in world units per second (configured).</summary>
    public Vector2 velocity;

    protected override void Update()
    {
        if (velocity == Vector2.Zero || !float.IsFinite(velocity.X) || !float.IsFinite(velocity.Y)) return;
        position += velocity * world.deltaTime;
    }
}
