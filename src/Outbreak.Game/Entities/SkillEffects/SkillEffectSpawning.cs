using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>How skills make their effects: an object from the effect's template at a position, its
/// caster and target set, further configured by the skill, then spawned for every client that
/// observes it. Server only.</summary>
public static class SkillEffectSpawning
{
    /// <summary>
    /// Makes and spawns the effect; returns its component, or null when the server is not active or
    /// the template does not make a spawnable <typeparamref name="T"/> (both logged; nothing is left
    /// behind).
    /// </summary>
    public static T? Spawn<T>(Entity caster, IObjectTemplate template, Vector2 position, Entity? target, Action<T>? configure)
        where T : SkillEffect
    {
        World world = caster.world;
        if (!RoleGuard.Server(world, typeof(SkillEffectSpawning))) return null;
        NetworkServer server = world.GetService<NetworkServer>()!;
        GameObject go = world.Instantiate(template, position);
        T? effect = go.GetComponent<T>();
        if (effect == null)
        {
            Log.Error($"{template}: the object has no {typeof(T).Name}");
            world.Destroy(go);
            return null;
        }
        effect.caster = caster;
        effect.target = target;
        configure?.Invoke(effect);
        try
        {
            server.Spawn(go);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{template}: cannot spawn the skill effect: {e.Message}");
            world.Destroy(go);
            return null;
        }
        return effect;
    }

    /// <summary>Load-time check of a definition's effect field: a template read from content must have
    /// the effect component and a network identity on its root object. Throws with the reason.</summary>
    public static void RequireEffect<T>(IObjectTemplate? template, string field) where T : SkillEffect
    {
        if (template is not ContentTemplate content) return;
        List<Type> types = content.componentTypes.ToList();
        if (!types.Any(typeof(T).IsAssignableFrom))
            throw new InvalidOperationException($"{field}: template '{content.name}' has no {typeof(T).Name} on its root object");
        if (!types.Contains(typeof(NetworkIdentity)))
            throw new InvalidOperationException($"{field}: template '{content.name}' has no NetworkIdentity on its root object and cannot be spawned");
    }
}
