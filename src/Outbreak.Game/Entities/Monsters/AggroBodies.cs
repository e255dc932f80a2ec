using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// The contact group of entity bodies as aggro areas see them. A monster takes aggro only on
/// entities whose <see cref="Entity.Survivor"/> flag is set, so the colliders on the object of an
/// entity without the flag are put in a group of their own that monster aggro areas leave out of
/// their contact mask: such pairs never become contacts. Survivors' areas, which take aggro on
/// monsters whatever their flags, and every other trigger still see them.
/// </summary>
internal static class AggroBodies
{
    /// <summary>The group of the bodies of entities without the Survivor flag.</summary>
    public static readonly int withoutSurvivorFlag = ContactGroups.Of(1);

    /// <summary>The contact mask of a monster's aggro area.</summary>
    public static readonly int monsterAreaMask = ContactGroups.All & ~withoutSurvivorFlag;

    /// <summary>Puts the colliders on the entity's object in the group its Survivor flag calls for.</summary>
    public static void Follow(Entity entity)
    {
        // Not on an object yet (a flag set while the entity is made): its Start or a later change decides.
        GameObject? go = entity.gameObject;
        if (go == null) return;
        // Aggro areas report the first entity of a body's object; a second one there decides nothing.
        if (go.GetComponent<Entity>() != entity) return;
        int groups = entity.Survivor ? ContactGroups.Default : withoutSurvivorFlag;
        IReadOnlyList<Component> components = go.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider2D c) c.contactGroups = groups;
    }
}
