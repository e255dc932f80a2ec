using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// Marks a trigger area in which nobody can attack or be attacked. An entity whose collider enters
/// a trigger collider on an object carrying this component counts as in a safe zone until it leaves
/// any such area again.
/// </summary>
public sealed class SafeZone : Component
{
}
