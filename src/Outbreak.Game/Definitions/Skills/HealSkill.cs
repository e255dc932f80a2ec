using System.Text;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>A skill that restores health and mana, with a short visual on every healed entity.</summary>
public abstract class HealSkill : ScriptableSkill
{
    public LinearInt healsHealth;

    public LinearInt healsMana;

    /// <summary>Template of the visual shown on each healed entity; its root carries a
    /// <see cref="OneTimeTargetSkillEffect"/>. None shows nothing.</summary>
    public IObjectTemplate? effect;

    /// <summary>Adds the heal amounts at the level (clamped by the entity) and shows the effect on it.</summary>
    protected void Heal(Entity caster, Entity target, int skillLevel)
    {
        target.health += healsHealth.Get(skillLevel);
        target.mana += healsMana.Get(skillLevel);
        SpawnEffect(caster, target);
    }

    /// <summary>Spawns the effect, if any, at the healed entity's position.</summary>
    public void SpawnEffect(Entity caster, Entity healed)
    {
        if (effect == null) return;
        SkillEffectSpawning.Spawn<OneTimeTargetSkillEffect>(caster, effect, healed.gameObject.position, healed, null);
    }

    public override string ToolTip(int skillLevel, bool showRequirements = false) =>
        new StringBuilder(base.ToolTip(skillLevel, showRequirements))
            .Replace("{HEALSHEALTH}", ToolTipText.Integer(healsHealth.Get(skillLevel)))
            .Replace("{HEALSMANA}", ToolTipText.Integer(healsMana.Get(skillLevel)))
            .ToString();

    protected override void OnLoaded()
    {
        SkillEffectSpawning.RequireEffect<OneTimeTargetSkillEffect>(effect, nameof(effect));
    }
}
