using System.Text;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>A skill that gives entities a timed <see cref="Buff"/>, whose bonuses count while it lasts,
/// with a visual that follows the buffed entity for as long as the buff runs.</summary>
public abstract class BuffSkill : BonusSkill
{
    /// <summary>Seconds a buff lasts.</summary>
    public LinearFloat buffTime = new() { baseValue = 60 };

    /// <summary>The buff survives the death of the entity carrying it.</summary>
    public bool remainAfterDeath;

    /// <summary>Template of the visual shown on each buffed entity; its root carries a
    /// <see cref="BuffSkillEffect"/>. None shows nothing.</summary>
    public IObjectTemplate? effect;

    /// <summary>Gives the entity a new buff of this skill at the level (refreshing one it has) and shows
    /// the effect on it.</summary>
    protected void GiveBuff(Entity caster, Entity target, int skillLevel)
    {
        target.AddOrRefreshBuff(new Buff(this, skillLevel, caster.networkTime));
        SpawnEffect(caster, target);
    }

    /// <summary>Spawns the effect, if any, at the buffed entity's position, showing this buff.</summary>
    public void SpawnEffect(Entity caster, Entity buffed)
    {
        if (effect == null) return;
        SkillEffectSpawning.Spawn(caster, effect, buffed.gameObject.position, buffed, (BuffSkillEffect e) => e.buffName = name);
    }

    public override string ToolTip(int skillLevel, bool showRequirements = false) =>
        new StringBuilder(base.ToolTip(skillLevel, showRequirements))
            .Replace("{BUFFTIME}", Utils.PrettySeconds(buffTime.Get(skillLevel)))
            .ToString();

    protected override void OnLoaded()
    {
        SkillEffectSpawning.RequireEffect<BuffSkillEffect>(effect, nameof(effect));
    }
}
