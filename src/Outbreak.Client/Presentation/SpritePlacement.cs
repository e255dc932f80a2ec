using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Presentation;

/// <summary>
/// Where an entity's sprite is drawn and in which order. The sprite stands where the entity's sprite
/// child (the object holding its animator) is: at the entity's feet, except for a rider, whose sprite
/// child sits on the mount's seat. Depth goes by the feet, and a rider is drawn just in front of the
/// mount under it, which stands on the same spot.
/// </summary>
public static class SpritePlacement
{
    /// <summary>The world point the sprite's anchor (its feet) is drawn at.</summary>
    public static Vector2 DrawnAt(Entity entity)
    {
        GameObject? sprite = entity.animator?.gameObject;
        return sprite != null && GameObject.IsAlive(sprite) ? sprite.position : entity.gameObject.position;
    }

    /// <summary>The sorting order of the entity's sprite (higher is drawn later, in front).</summary>
    public static int SortingOrder(Entity entity)
    {
        int order = DepthOrder.SortingOrder(entity.gameObject.position.Y);
        return entity is Player player && player.IsMounted() ? order + 1 : order;
    }
}
