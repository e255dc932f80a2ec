using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// A short-lived replicated object a skill spawns on the server so that every client sees it: a
/// projectile, a visual on a healed entity, a visual on a buffed entity. The server decides when it
/// ends and destroys it, which removes it everywhere.
/// </summary>
public abstract class SkillEffect : NetworkBehaviour
{
    /// <summary>The entity the effect is attached to or flies to, sent as its network identity.</summary>
    public readonly SyncVar<GameObject?> _target = new();

    /// <summary>The entity that cast the skill.</summary>
    public readonly SyncVar<GameObject?> _caster = new();

    /// <summary>The target entity; none once its object is gone.</summary>
    public Entity? target
    {
        get => EntityOn(_target.value);
        set => _target.value = value?.gameObject;
    }

    /// <summary>The casting entity; none once its object is gone.</summary>
    public Entity? caster
    {
        get => EntityOn(_caster.value);
        set => _caster.value = value?.gameObject;
    }

    static Entity? EntityOn(GameObject? go) => GameObject.IsAlive(go) ? go!.GetComponent<Entity>() : null;

    /// <summary>The centre of the entity's collider bounds, or its position without a collider.</summary>
    protected static Vector2 CentreOf(Entity entity) =>
        entity.collider != null ? entity.collider.bounds.center : entity.gameObject.position;

    /// <summary>Server: unspawns and destroys the effect's object.</summary>
    protected void DestroySelf()
    {
        NetworkServer? server = netIdentity.server;
        if (server != null) server.Destroy(gameObject);
        else world.Destroy(gameObject);
    }
}
