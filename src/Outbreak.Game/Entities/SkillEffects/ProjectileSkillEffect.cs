using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;

namespace Outbreak.Game.Entities;

/// <summary>
/// A projectile that flies straight at the centre of its target, re-aiming every physics step so
/// it follows a moving target and cannot miss. On arrival the server lets the caster deal the damage
/// (the caster's ranged damage at that moment plus the skill's damage) if the target is still alive,
/// then removes the projectile; when the target or caster is gone it is removed at once.
/// </summary>
public class ProjectileSkillEffect : SkillEffect
{
    /// <summary>Optional animation that receives the flight direction on clients
    /// ("DirectionX", "DirectionY"); a component implementing <see cref="IAnimationParameters"/>.</summary>
    public Component? animator;

    /// <summary>World units per second.</summary>
    public float speed = 25;

    /// <summary>Skill damage; set on the server by the casting skill, not replicated.</summary>
    [NotConfigurable] public int damage = 1;

    [NotConfigurable] public float stunChance;

    [NotConfigurable] public float stunTime;

    /// <summary>Raised on clients right after the projectile was placed at the caster.</summary>
    public readonly UiEvent onSetInitialPosition = new();

    bool arrived;

    protected override void Start()
    {
        // On the server the casting skill already created it at the caster's effect mount.
        if (!isClient) return;
        Entity? from = caster;
        if (target != null && from != null)
        {
            gameObject.position = from.effectMount.position;
            onSetInitialPosition.Invoke();
        }
    }

    protected override void FixedUpdate()
    {
        if (arrived) return;
        Entity? to = target;
        Entity? from = caster;
        if (to == null || from == null)
        {
            if (isServer)
            {
                arrived = true;
                DestroySelf();
            }
            return;
        }
        Vector2 goal = CentreOf(to);
        gameObject.position = MoveTowards(gameObject.position, goal, speed * world.fixedDeltaTime);
        if (isServer && gameObject.position == goal)
        {
            arrived = true;
            if (to.health > 0) from.DealDamageAt(to, from.rangeDamage + damage, stunChance, stunTime);
            DestroySelf();
        }
    }

    protected override void Update()
    {
        if (!isClient || animator is not IAnimationParameters parameters) return;
        Entity? to = target;
        if (to == null) return;
        Vector2 direction = CentreOf(to) - gameObject.position;
        parameters.SetFloat("DirectionX", direction.X);
        parameters.SetFloat("DirectionY", direction.Y);
    }

    /// <summary>The point at most <paramref name="maxDistance"/> from <paramref name="current"/> towards
    /// <paramref name="goal"/>; exactly the goal once it is that close.</summary>
    internal static Vector2 MoveTowards(Vector2 current, Vector2 goal, float maxDistance)
    {
        Vector2 delta = goal - current;
        float distance = delta.Length();
        if (distance <= maxDistance || distance == 0) return goal;
        return current + delta / distance * maxDistance;
    }
}
