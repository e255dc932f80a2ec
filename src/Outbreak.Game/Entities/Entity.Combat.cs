using System.Globalization;
using System.Numerics;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

public abstract partial class Entity
{
    /// <summary>
    /// Whether this entity may attack <paramref name="other"/>: both alive, not the same entity,
    /// neither in a safe zone, and the straight line between them stays on walkable ground.
    /// Subclasses narrow it to the kinds they may attack.
    /// </summary>
    public virtual bool CanAttack(Entity other) =>
        health > 0 &&
        other.health > 0 &&
        other != this &&
        !inSafeZone && !other.inSafeZone &&
        !NavMesh2D.Raycast(world, position, other.position, out _, NavMesh2D.AllAreas);

    /// <summary>Server: told when <paramref name="entity"/> hit this entity or came near it. Empty here.</summary>
    public virtual void OnAggro(Entity entity) { }

    /// <summary>
    /// Server: this entity hits <paramref name="target"/>. Nothing happens to an invincible target.
    /// Otherwise, drawing from the world's random source: a block roll (target's block chance minus
    /// this entity's block fault) that leaves the damage 0; else the damage of this entity's larger
    /// damage kind (at least 1, amount plus 0..9 minus the target's matching defense; 0 when neither
    /// kind is larger), a critical roll that doubles it, and a stun roll that extends the target's stun
    /// but never shortens it. Then the target's aggro, the damage notification to observers, both
    /// combat times and the "DealDamageAt_" hooks.
    /// </summary>
    public virtual void DealDamageAt(Entity target, int amount, float stunChance = 0, float stunTime = 0)
    {
        if (!ServerActive()) return;
        if (target.invincible) return;

        Random random = world.random;
        int damage = 0;
        DamageType damageType;
        if (random.NextSingle() < target.blockChance - blockFault)
        {
            damageType = DamageType.Block;
        }
        else
        {
            int melee = meleeDamage;
            int range = rangeDamage;
            if (melee >= 1 && melee > range)
                damage = Math.Max(1, amount + random.Next(0, 10) - target.meleeDefense);
            else if (range >= 1 && range > melee)
                damage = Math.Max(1, amount + random.Next(0, 10) - target.rangeDefense);

            if (random.NextSingle() < criticalChance - target.criticalResistance)
            {
                damage *= 2;
                damageType = DamageType.Crit;
            }
            else
            {
                damageType = DamageType.Normal;
            }
            target.health -= damage;

            if (random.NextSingle() < stunChance - target.stunResistance)
                target.stunTimeEnd = Math.Max(networkTime + stunTime, target.stunTimeEnd);
        }

        target.OnAggro(this);
        target.Rpc(onDamageReceived, damage, damageType);
        double now = networkTime;
        lastCombatTime = now;
        target.lastCombatTime = now;
        dealDamageAtHooks.Raise(this, target, amount);
    }

    /// <summary>Clients: a hit on this entity: the damage popup, the "OnDamageReceived_" hooks and
    /// <see cref="damageReceived"/>.</summary>
    [ClientRpc]
    void RpcOnDamageReceived(int amount, DamageType damageType)
    {
        ShowDamagePopup(amount, damageType);
        onDamageReceivedHooks.Raise(this, amount, damageType);
        damageReceived?.Invoke(amount, damageType);
    }

    /// <summary>The popup text of a hit: the amount followed by " Crit!" for a critical hit,
    /// "&lt;i&gt;Block!&lt;/i&gt;" for a block, the amount alone otherwise.</summary>
    public static string DamagePopupText(int amount, DamageType damageType) => damageType switch
    {
        DamageType.Crit => amount.ToString(CultureInfo.InvariantCulture) + " Crit!",
        DamageType.Block => "<i>Block!</i>",
        _ => amount.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Client: makes a copy of <see cref="damagePopupTemplate"/> (when set) at the top centre of the
    /// collider's bounds and writes the popup text into the first <see cref="ITextDisplay"/> in it.
    /// Returns the popup object, or null when none was made.
    /// </summary>
    protected virtual GameObject? ShowDamagePopup(int amount, DamageType damageType)
    {
        if (!ClientActive()) return null;
        if (damagePopupTemplate == null) return null;
        Vector2 at = position;
        if (collider != null)
        {
            Bounds2D bounds = collider.bounds;
            at = new Vector2(bounds.center.X, bounds.max.Y);
        }
        GameObject popup = world.Instantiate(damagePopupTemplate, at);
        ITextDisplay? text = popup.GetComponentInChildren<ITextDisplay>(includeInactive: true);
        if (text != null) text.text = DamagePopupText(amount, damageType);
        return popup;
    }
}
