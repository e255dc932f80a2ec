using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Players;

/// <summary>
/// Skill use, skill upgrades and targeting. The server side only takes requests: a skill request
/// becomes <see cref="Entity.currentSkill"/>, which the state machine then casts or drops (during a
/// cast it waits in <see cref="skillAfterCast"/> for the cast to finish). The
/// owning client decides when to request: at once when in range, after walking into range
/// (<see cref="useSkillWhenCloser"/>), or at the end of the running cast (<see cref="pendingSkill"/>).
/// </summary>
public sealed partial class Player : ISkillCastFinishedReceiver
{
    /// <summary>Skill and target requests are taken while idle, moving or casting (a request during
    /// a cast is for the time after it).</summary>
    bool TakesSkillRequests()
    {
        string current = state;
        return current == EntityState.Idle || current == EntityState.Moving || current == EntityState.Casting;
    }

    public bool HasLearnedSkill(string skillName) => HasLearnedSkillWithLevel(skillName, 1);

    /// <summary>Some skill of that name has at least that level.</summary>
    public bool HasLearnedSkillWithLevel(string skillName, int skillLevel)
    {
        for (int i = 0; i < skills.Count; i++)
        {
            Skill skill = skills[i];
            if (skill.level >= skillLevel && skill.name == skillName) return true;
        }
        return false;
    }

    /// <summary>Below the maximum level, the character's level and the skill experience reach the
    /// next level's requirements, and the predecessor (if any) is learned far enough.</summary>
    public bool CanUpgradeSkill(Skill skill) =>
        skill.level < skill.maxLevel &&
        level >= skill.upgradeRequiredLevel &&
        skillExperience >= skill.upgradeRequiredSkillExperience &&
        (skill.predecessor == null || HasLearnedSkillWithLevel(skill.predecessor.name, skill.predecessorLevel));

    // ---- requests of the owning client ---------------------------------------------------------

    public void RequestUseSkill(int skillIndex, Vector2 direction) => Command(CmdUseSkill, skillIndex, direction);

    public void RequestUpgradeSkill(int skillIndex) => Command(CmdUpgradeSkill, skillIndex);

    public void RequestSetTarget(GameObject? target) => Command(CmdSetTarget, target);

    /// <summary>Makes a learned, ready skill the one to cast next, facing along the direction.</summary>
    [Command]
    void CmdUseSkill(int skillIndex, Vector2 direction)
    {
        if (!TakesSkillRequests()) return;
        if (!IsValidIndex(skillIndex, skills.Count))
        {
            RefuseCommand(nameof(CmdUseSkill), "skill index " + skillIndex);
            return;
        }
        Skill skill = skills[skillIndex];
        if (skill.level <= 0 || !skill.IsReady(networkTime)) return;
        Vector2 facing = FacingAlong(direction, lookDirection);
        // During a cast the request waits for the cast to finish. Replacing the current skill at
        // once would make the state machine find the new, ready skill "finished" on its next step
        // and apply it without its cast time, and would turn the running cast to the new direction.
        if (state == EntityState.Casting)
        {
            skillAfterCast = skillIndex;
            skillAfterCastDirection = facing;
            return;
        }
        currentSkill = skillIndex;
        lookDirection = facing;
    }

    /// <summary>
    /// The axis direction closest to <paramref name="direction"/>, as the per-frame facing picks it;
    /// <paramref name="previous"/> for a zero or non-finite vector. Directional skills strike at the
    /// caster plus the look direction times their reach, so a client's (500, 0) must not become the
    /// look direction as it is: it would hit far away. The vector is scaled to its largest component
    /// first so that tiny or huge values normalise cleanly.
    /// </summary>
    public static Vector2 FacingAlong(Vector2 direction, Vector2 previous)
    {
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return previous;
        float largest = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        if (largest == 0) return previous;
        return Utils.OrthonormalVector2(direction / largest, previous);
    }

    /// <summary>Raises a skill by one level, paid with skill experience; level 0 to 1 learns it.</summary>
    [Command]
    void CmdUpgradeSkill(int skillIndex)
    {
        if (!TakesSkillRequests()) return;
        if (!IsValidIndex(skillIndex, skills.Count))
        {
            RefuseCommand(nameof(CmdUpgradeSkill), "skill index " + skillIndex);
            return;
        }
        Skill skill = skills[skillIndex];
        if (!CanUpgradeSkill(skill)) return;
        skillExperience -= skill.upgradeRequiredSkillExperience;
        skill.level++;
        skills[skillIndex] = skill;
    }

    /// <summary>Targets the entity of the object; during a cast, queues it for when the cast ends.</summary>
    [Command]
    void CmdSetTarget(GameObject? ni)
    {
        if (ni == null) return;
        // An object the owner does not see must not become a target: a client could name any object
        // of the world by its net id, and a target far away would reveal or reach it.
        if (!ObservedByOwner(ni))
        {
            RefuseCommand(nameof(CmdSetTarget), "an object it does not observe (" + ni.name + ")");
            return;
        }
        string current = state;
        if (current == EntityState.Idle || current == EntityState.Moving || current == EntityState.Stunned)
            target = ni.GetComponent<Entity>();
        else if (current == EntityState.Casting)
            nextTarget = ni.GetComponent<Entity>();
    }

    bool ObservedByOwner(GameObject go)
    {
        NetworkConnection? owner = connectionToClient;
        NetworkIdentity? identity = go.GetComponent<NetworkIdentity>();
        return owner != null && identity != null && identity.observers.Contains(owner);
    }

    // ---- the owning client's decisions ---------------------------------------------------------

    /// <summary>
    /// Owning client: queues the skill while casting (unless <paramref name="ignoreState"/>); otherwise,
    /// if the caster and target checks pass, requests it when in range or walks into range first.
    /// </summary>
    public void TryUseSkill(int skillIndex, bool ignoreState = false)
    {
        if (!ClientActive()) return;
        if (!IsValidIndex(skillIndex, skills.Count)) return;
        if (state == EntityState.Casting && !ignoreState)
        {
            pendingSkill = skillIndex;
            return;
        }
        Skill skill = skills[skillIndex];
        if (!CastCheckSelf(skill) || !CastCheckTarget(skill)) return;
        if (CastCheckDistance(skill, out Vector2 destination))
        {
            RequestUseSkill(skillIndex, lookDirection);
            return;
        }
        if (agent == null) return;
        agent.stoppingDistance = skill.castRange * attackToMoveRangeRatio;
        agent.destination = destination;
        useSkillWhenCloser = skillIndex;
    }

    /// <summary>Owning client, every frame while idle or moving: walks on towards the target of a
    /// skill waiting for range, and requests it once within the walk-to-cast range.</summary>
    void UpdateWalkToCast()
    {
        if (useSkillWhenCloser == -1) return;
        Entity? current = target;
        if (!IsValidIndex(useSkillWhenCloser, skills.Count) || current == null || !CanAttack(current) ||
            collider == null || current.collider == null)
        {
            useSkillWhenCloser = -1;
            return;
        }
        float range = skills[useSkillWhenCloser].castRange * attackToMoveRangeRatio;
        if (Utils.ClosestDistance(collider, current.collider) <= range)
        {
            RequestUseSkill(useSkillWhenCloser, lookDirection);
            useSkillWhenCloser = -1;
        }
        else if (agent != null)
        {
            agent.stoppingDistance = range;
            agent.destination = current.collider.ClosestPointOnBounds(position);
        }
    }

    /// <summary>Clients: a cast of this player finished. For the local player, exactly one queued
    /// action follows: a queued click destination, else a queued keyboard movement, else a queued
    /// skill, else the default attack (skill 0) when the skill chains into it. Then every queue is cleared.</summary>
    public void OnSkillCastFinished(Skill skill)
    {
        if (!isLocalPlayer) return;
        if (pendingDestinationValid)
        {
            if (agent != null)
            {
                agent.stoppingDistance = 0;
                agent.destination = pendingDestination;
            }
        }
        else if (pendingVelocityValid)
        {
            if (agent != null) agent.velocity = new Vector2(pendingVelocity.X, pendingVelocity.Y);
        }
        else if (pendingSkill != -1)
        {
            TryUseSkill(pendingSkill, true);
        }
        else if (skill.followupDefaultAttack)
        {
            TryUseSkill(0, true);
        }
        pendingDestinationValid = false;
        pendingSkill = -1;
        pendingVelocityValid = false;
    }
}
