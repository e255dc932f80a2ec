using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Game.Entities;

/// <summary>
/// Skill casting and buffs. A cast goes: the state machine puts the skill's index into
/// <see cref="currentSkill"/>; the checks pass; <see cref="StartCastSkill"/> sets the cast end;
/// once the cast time has passed <see cref="FinishCastSkill"/> checks again, applies the effect, pays
/// the mana and starts the cooldown, or drops the cast silently; <see cref="CancelCastSkill"/> aborts
/// it without cost.
/// </summary>
public abstract partial class Entity
{
    /// <summary>Index of the first skill whose definition has exactly this name; -1 if none.</summary>
    public int GetSkillIndexByName(string skillName)
    {
        for (int i = 0; i < skills.Count; i++)
            if (skills[i].name == skillName) return i;
        return -1;
    }

    /// <summary>Index of the first buff whose definition has exactly this name; -1 if none.</summary>
    public int GetBuffIndexByName(string buffName)
    {
        for (int i = 0; i < buffs.Count; i++)
            if (buffs[i].name == buffName) return i;
        return -1;
    }

    public bool CastCheckSelf(Skill skill, bool checkSkillReady = true) => skill.CheckSelf(this, checkSkillReady);

    public bool CastCheckTarget(Skill skill) => skill.CheckTarget(this);

    public bool CastCheckDistance(Skill skill, out Vector2 destination) => skill.CheckDistance(this, out destination);

    /// <summary>Server: starts casting the skill at <see cref="currentSkill"/> (which the caller set) and tells observers.</summary>
    public void StartCastSkill(Skill skill)
    {
        if (!CurrentSkillIsValid(nameof(StartCastSkill))) return;
        skill.castTimeEnd = networkTime + skill.castTime;
        skills[currentSkill] = skill;
        Rpc(skillCastStarted, skill);
    }

    /// <summary>
    /// Server: finishes the cast. If the caster still passes its own check (readiness aside) and the
    /// target check, the skill takes effect, observers are told, the mana is paid and the cooldown
    /// starts; <see cref="currentSkill"/> stays for the caller to clear. Otherwise the cast is dropped:
    /// <see cref="currentSkill"/> becomes -1 and nothing else happens.
    /// </summary>
    public void FinishCastSkill(Skill skill)
    {
        if (!CurrentSkillIsValid(nameof(FinishCastSkill)))
        {
            currentSkill = -1;
            return;
        }
        if (CastCheckSelf(skill, false) && CastCheckTarget(skill))
        {
            skill.Apply(this);
            Rpc(skillCastFinished, skill);
            mana -= skill.manaCosts;
            skill.cooldownEnd = networkTime + skill.cooldown;
            skills[currentSkill] = skill;
        }
        else
        {
            currentSkill = -1;
        }
    }

    /// <summary>Server: aborts the cast in progress: its end moves into the past and
    /// <see cref="currentSkill"/> becomes -1. No mana, no cooldown, no notification.</summary>
    public void CancelCastSkill()
    {
        if (!ServerActive()) return;
        if (currentSkill == -1) return;
        if (!CurrentSkillIsValid(nameof(CancelCastSkill)))
        {
            currentSkill = -1;
            return;
        }
        Skill skill = skills[currentSkill];
        skill.castTimeEnd = networkTime - skill.castTime;
        skills[currentSkill] = skill;
        currentSkill = -1;
    }

    // A current skill that points outside the list is a fault of the caller's; it must not take the frame down.
    bool CurrentSkillIsValid(string operation)
    {
        if ((uint)currentSkill < (uint)skills.Count) return true;
        Log.Error($"{name}: {operation} with current skill {currentSkill} outside the {skills.Count} skills");
        return false;
    }

    /// <summary>Server: adds the buff, or replaces in full the buff of the same definition.</summary>
    public void AddOrRefreshBuff(Buff buff)
    {
        int index = GetBuffIndexByName(buff.name);
        if (index == -1) buffs.Add(buff);
        else buffs[index] = buff;
    }

    /// <summary>Server: removes every buff whose end time has been reached.</summary>
    public void CleanupBuffs()
    {
        if (buffs.Count == 0) return;
        double now = networkTime;
        for (int i = 0; i < buffs.Count;)
        {
            if (buffs[i].BuffTimeRemaining(now) == 0) buffs.RemoveAt(i);
            else i++;
        }
    }

    /// <summary>Clients: a cast started; the definition reacts (for example with a sound).</summary>
    [ClientRpc]
    void RpcSkillCastStarted(Skill skill)
    {
        if (health > 0) skill.data.OnCastStarted(this);
    }

    /// <summary>Clients: a cast finished; the definition reacts, then every
    /// <see cref="ISkillCastFinishedReceiver"/> of the object is told.</summary>
    [ClientRpc]
    void RpcSkillCastFinished(Skill skill)
    {
        if (health <= 0) return;
        skill.data.OnCastFinished(this);
        foreach (Component component in gameObject.components.ToArray())
            if (component is ISkillCastFinishedReceiver receiver && !component.destroyed) receiver.OnSkillCastFinished(skill);
    }
}
