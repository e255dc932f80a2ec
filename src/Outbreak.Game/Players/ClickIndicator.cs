using Outbreak.Engine.Scene;

namespace Outbreak.Game.Players;

/// <summary>The marker that shows where the local player clicked: on an entity it follows
/// (<see cref="onTarget"/> true) or at a point on the ground.</summary>
public sealed class ClickIndicator : Component
{
    public bool onTarget;
}
