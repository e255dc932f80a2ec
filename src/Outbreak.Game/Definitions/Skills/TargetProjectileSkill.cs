using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>Sends a projectile after the caster's target; the damage is dealt when it arrives. With a
/// weapon requirement, a weapon that names ammunition needs that ammunition equipped, and every cast
/// uses one unit of it.</summary>
public class TargetProjectileSkill : DamageSkill
{
    /// <summary>Template of the flying object; its root carries a <see cref="ProjectileSkillEffect"/>.</summary>
    public IObjectTemplate? projectile;

    /// <summary>The base self check, plus: with a weapon requirement, a weapon is equipped and, if it
    /// names ammunition, an equipment slot holds some of it.</summary>
    public override bool CheckSelf(Entity caster, int skillLevel)
    {
        if (!base.CheckSelf(caster, skillLevel)) return false;
        if (string.IsNullOrWhiteSpace(requiredWeaponCategory)) return true;
        int weaponIndex = caster.GetEquippedWeaponIndex();
        if (weaponIndex == -1) return false;
        if (caster.equipment[weaponIndex].item.data is WeaponItem { requiredAmmo: { } ammo })
            return caster.GetEquipmentIndexByName(ammo.name) != -1;
        return true;
    }

    public override bool CheckTarget(Entity caster) => caster.target != null && caster.CanAttack(caster.target);

    public override bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination) =>
        CheckDistanceTo(caster, caster.target, skillLevel, out destination);

    /// <summary>Uses one unit of ammunition (when the weapon needs it), then spawns the projectile at the
    /// caster's effect mount, aimed at the caster's target.</summary>
    public override void Apply(Entity caster, int skillLevel)
    {
        ConsumeAmmunition(caster);
        if (projectile == null)
        {
            Log.Warning(name + ": missing projectile");
            return;
        }
        SkillEffectSpawning.Spawn(caster, projectile, caster.effectMount.position, caster.target, (ProjectileSkillEffect effect) =>
        {
            effect.damage = damage.Get(skillLevel);
            effect.stunChance = stunChance.Get(skillLevel);
            effect.stunTime = stunTime.Get(skillLevel);
        });
    }

    void ConsumeAmmunition(Entity caster)
    {
        if (string.IsNullOrWhiteSpace(requiredWeaponCategory)) return;
        int weaponIndex = caster.GetEquippedWeaponIndex();
        if (weaponIndex == -1) return;
        if (caster.equipment[weaponIndex].item.data is not WeaponItem { requiredAmmo: { } ammo }) return;
        int ammoIndex = caster.GetEquipmentIndexByName(ammo.name);
        if (ammoIndex == -1) return;
        ItemSlot slot = caster.equipment[ammoIndex];
        slot.DecreaseAmount(1);
        caster.equipment[ammoIndex] = slot;
    }

    protected override void OnLoaded()
    {
        SkillEffectSpawning.RequireEffect<ProjectileSkillEffect>(projectile, nameof(projectile));
    }
}
