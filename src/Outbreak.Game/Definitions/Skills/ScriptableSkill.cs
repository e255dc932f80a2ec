using System.Numerics;
using System.Text;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>
/// A skill: its requirements, costs and level-scaled values, and the four steps through which a
/// cast checks the caster, picks and reaches its target and takes effect. Entities hold skills as
/// <see cref="Skill"/> values, which carry the stable hash of the definition's name.
/// </summary>
[DefinitionKind(DuplicateMessageFormat)]
public abstract class ScriptableSkill : Definition
{
    internal const string DuplicateMessageFormat =
        "Resources folder contains multiple ScriptableSkills with the name {0}. If you are using subfolders like 'Warrior/NormalAttack' and 'Archer/NormalAttack', then rename them to 'Warrior/(Warrior)NormalAttack' and 'Archer/(Archer)NormalAttack' instead.";

    /// <summary>After this skill a player goes on with its default attack.</summary>
    public bool followupDefaultAttack;

    /// <summary>Tooltip template; see <see cref="ToolTip"/> for the placeholders.</summary>
    public string toolTip = "";

    /// <summary>Name of the icon image.</summary>
    public string? image;

    /// <summary>A skill built from this definition starts at level 1 instead of 0.</summary>
    public bool learnDefault;

    /// <summary>Clients show a cast bar while it is cast.</summary>
    public bool showCastBar;

    /// <summary>The cast is cancelled when the target disappears or dies.</summary>
    public bool cancelCastIfTargetDied;

    /// <summary>Skill that must be learned first; none when there is no such requirement.</summary>
    public ScriptableSkill? predecessor;

    /// <summary>Level the predecessor must have.</summary>
    public int predecessorLevel = 1;

    /// <summary>Casting needs an equipped weapon whose category begins with this text; empty needs none.</summary>
    public string requiredWeaponCategory = "";

    /// <summary>Character level needed to learn a level of the skill.</summary>
    public LinearInt requiredLevel;

    /// <summary>Skill experience needed to learn a level of the skill.</summary>
    public LinearLong requiredSkillExperience;

    public int maxLevel = 1;

    /// <summary>Mana spent when a cast finishes.</summary>
    public LinearInt manaCosts;

    /// <summary>Seconds a cast takes.</summary>
    public LinearFloat castTime;

    /// <summary>Seconds after a finished cast before the next one.</summary>
    public LinearFloat cooldown;

    /// <summary>Range of targeted skills, radius of area skills, box size of slash skills.</summary>
    public LinearFloat castRange;

    /// <summary>Name of the sound played on the caster's emitter when a cast starts (clients).</summary>
    public string? castSound;

    internal static string DuplicateMessage(string name) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, DuplicateMessageFormat, name);

    /// <summary>Every skill definition of the content in use (<see cref="ContentSet.current"/>) by the
    /// stable hash of its name, built on first access and kept with the content. Empty (and built
    /// again on the next access) while names are duplicated.</summary>
    public static IReadOnlyDictionary<int, ScriptableSkill> All => DefinitionCatalogue<ScriptableSkill>.InCurrentContent;

    /// <summary>True if the caster is alive, has the mana for the level, and its equipped weapon's
    /// category (empty without a weapon) begins with <see cref="requiredWeaponCategory"/>.</summary>
    public virtual bool CheckSelf(Entity caster, int skillLevel) =>
        caster.health > 0
        && caster.mana >= manaCosts.Get(skillLevel)
        && caster.GetEquippedWeaponCategory().StartsWith(requiredWeaponCategory, StringComparison.Ordinal);

    /// <summary>True if the skill has a valid target; may set the caster's target.</summary>
    public abstract bool CheckTarget(Entity caster);

    /// <summary>True if the caster is close enough; otherwise <paramref name="destination"/> is where to move.</summary>
    public abstract bool CheckDistance(Entity caster, int skillLevel, out Vector2 destination);

    /// <summary>The effect of a finished cast; runs on the server.</summary>
    public abstract void Apply(Entity caster, int skillLevel);

    /// <summary>Runs on clients when a cast starts: plays <see cref="castSound"/> once on the caster's
    /// sound emitter, if it has one that can play sounds.</summary>
    public virtual void OnCastStarted(Entity caster)
    {
        if (!string.IsNullOrEmpty(castSound) && caster.audioSource is ISoundPlayer emitter) emitter.PlayOneShot(castSound);
    }

    /// <summary>Runs on clients when a cast finishes; nothing here.</summary>
    public virtual void OnCastFinished(Entity caster) { }

    /// <summary>The tooltip text at a level. With <paramref name="showRequirements"/> the requirements
    /// for learning level 1 follow.</summary>
    public virtual string ToolTip(int skillLevel, bool showRequirements = false)
    {
        StringBuilder tip = new(toolTip);
        tip.Replace("{NAME}", name);
        tip.Replace("{LEVEL}", ToolTipText.Integer(skillLevel));
        tip.Replace("{CASTTIME}", Utils.PrettySeconds(castTime.Get(skillLevel)));
        tip.Replace("{COOLDOWN}", Utils.PrettySeconds(cooldown.Get(skillLevel)));
        tip.Replace("{CASTRANGE}", ToolTipText.General(castRange.Get(skillLevel)));
        tip.Replace("{MANACOSTS}", ToolTipText.Integer(manaCosts.Get(skillLevel)));
        if (showRequirements)
        {
            tip.Append("\n<b><i>Required Level: ").Append(ToolTipText.Integer(requiredLevel.Get(1))).Append("</i></b>\n");
            tip.Append("<b><i>Required Skill Exp.: ").Append(ToolTipText.Integer(requiredSkillExperience.Get(1))).Append("</i></b>\n");
            if (predecessor != null)
                tip.Append("<b><i>Required Skill: ").Append(predecessor.name).Append(" Lv. ").Append(ToolTipText.Integer(predecessorLevel)).Append(" </i></b>\n");
        }
        return tip.ToString();
    }

    /// <summary>The destination and result of a range check against one target: the point of the
    /// target's bounds nearest to the caster, and whether the colliders are within the cast range.
    /// Without a target, the caster's own position and false.</summary>
    protected bool CheckDistanceTo(Entity caster, Entity? target, int skillLevel, out Vector2 destination)
    {
        if (target == null || caster.collider == null || target.collider == null)
        {
            destination = caster.gameObject.position;
            return false;
        }
        destination = target.collider.ClosestPointOnBounds(caster.gameObject.position);
        return Utils.ClosestDistance(caster.collider, target.collider) <= castRange.Get(skillLevel);
    }
}
