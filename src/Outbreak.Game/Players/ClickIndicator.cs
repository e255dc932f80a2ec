using Outbreak.Engine.Scene;

namespace Outbreak.Game.Players;

/// <summary>Marks the object that shows where the local player last clicked: on a target (an attack)
/// or on the ground (a move).</summary>
public sealed class ClickIndicator : Component
{
    public bool onTarget;
}
