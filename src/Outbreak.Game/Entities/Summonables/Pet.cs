using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>
/// A summoned companion that keeps to its spot beside the owner (<see cref="Player.petDestination"/>),
/// fights what the owner hits (<see cref="autoAttack"/>) and whoever hits the owner
/// (<see cref="defendOwner"/>) with its own skills in turn, earns experience and levels (never above
/// its owner's level), and dies for good until it is revived: its health stays 0 in its item. Kill
/// credit of its hits goes to the owner. It walks home when its target leads it too far from the
/// owner and is placed beside the owner at once when it fell far behind. Only the owner's connection
/// may change its two settings.
///
/// Hook events: "Awake_", "OnStartServer_", "Start_", "UpdateClient_", "LateUpdate_", "OnDestroy_",
/// "OnLevelUp_", "DealDamageAt_" (target, amount), "OnAggro_" (entity), "OnDeath_".
/// </summary>
public sealed class Pet : Summonable, IPlayerPet
{
    static readonly HookEvent<Pet> awakeHooks = new("Awake_");
    static readonly HookEvent<Pet> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<Pet> startHooks = new("Start_");
    static readonly HookEvent<Pet> updateClientHooks = new("UpdateClient_");
    static readonly HookEvent<Pet> lateUpdateHooks = new("LateUpdate_");
    static readonly HookEvent<Pet> onDestroyHooks = new("OnDestroy_");
    static readonly HookEvent<Pet> onLevelUpHooks = new("OnLevelUp_");
    static readonly HookEvent<Pet, Entity, int> dealDamageAtHooks = new("DealDamageAt_");
    static readonly HookEvent<Pet, Entity> onAggroHooks = new("OnAggro_");
    static readonly HookEvent<Pet> onDeathHooks = new("OnDeath_");

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Label showing the owner's name above the pet; assigned by the presentation code.</summary>
    [NotConfigurable] public ITextDisplay? ownerNameOverlay;

    /// <summary>Highest level the pet can reach.</summary>
    public int maxLevel = 1;

    /// <summary>Experience needed to leave a level, evaluated at the pet's level.</summary>
    public ExponentialLong _experienceMax = new() { multiplier = 100, baseValue = 1.1f };

    /// <summary>Farthest the idle pet stays from its spot beside the owner before walking back.</summary>
    public float returnDistance = 5;

    /// <summary>A target whose nearest point is farther than this from the spot beside the owner is given up.</summary>
    public float followDistance = 10;

    /// <summary>Farther than this from its spot beside the owner, the pet is placed there at once.</summary>
    public float teleportDistance = 15;

    /// <summary>Moving into skill range stops at this fraction of the skill's cast range.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Seconds the dead pet stays before it is removed.</summary>
    public float deathTime = 2;

    // ---- run-time state -----------------------------------------------------------------------

    /// <summary>When the dead pet is removed (network time).</summary>
    [NotConfigurable] public double deathTimeEnd;

    /// <summary>Index of the last skill whose cast finished; the rotation goes on after it.</summary>
    [NotConfigurable] public int lastSkill = -1;

    // ---- replicated state, in wire order (after Summonable's) ----------------------------------

    public readonly SyncVar<long> _experience = new(0);
    public readonly SyncVar<bool> _defendOwner = new(true);
    public readonly SyncVar<bool> _autoAttack = new(true);

    /// <summary>Experience towards the next level. Writing (server) applies the level-up rules.</summary>
    public long experience
    {
        get => _experience.value;
        set => SetExperience(value);
    }

    /// <summary>The pet attacks whoever attacks its owner.</summary>
    public bool defendOwner
    {
        get => _defendOwner.value;
        set => _defendOwner.value = value;
    }

    /// <summary>The pet attacks whatever its owner hits.</summary>
    public bool autoAttack
    {
        get => _autoAttack.value;
        set => _autoAttack.value = value;
    }

    /// <summary>Experience needed to leave the current level.</summary>
    public long experienceMax => _experienceMax.Get(level);

    /// <summary>The owner's speed while there is an owner, so the pet keeps up.</summary>
    public override float speed => owner is { } current ? current.speed : base.speed;

    /// <summary>Share of the bar filled, 0..1; 0 when either value is 0.</summary>
    public float ExperiencePercent()
    {
        long current = experience;
        long max = experienceMax;
        return current != 0 && max != 0 ? (float)current / max : 0;
    }

    /// <summary>
    /// A lower value is stored as it is (at least 0), with no level change. A higher one raises the
    /// level while the bar is full, below <see cref="maxLevel"/> and below the owner's level (one
    /// "OnLevelUp_" per level), keeps at most a full bar, and is written into the owner's item.
    /// </summary>
    void SetExperience(long value)
    {
        if (value <= _experience.value)
        {
            _experience.value = Math.Max(value, 0);
            return;
        }
        _experience.value = value;
        while (_experience.value >= experienceMax && level < maxLevel && owner is { } current && level < current.level)
        {
            _experience.value -= experienceMax;
            level++;
            onLevelUpHooks.Raise(this);
        }
        if (_experience.value > experienceMax) _experience.value = experienceMax;
        SyncToOwnerItem();
    }

    /// <summary>Also the experience.</summary>
    public override ItemSlot SyncStateToItemSlot(ItemSlot slot)
    {
        slot = base.SyncStateToItemSlot(slot);
        Item item = slot.item;
        item.summonedExperience = experience;
        slot.item = item;
        return slot;
    }

    // ---- commands of the owner's client --------------------------------------------------------

    /// <summary>Owner's client: asks the server to switch attacking what the owner hits.</summary>
    public void RequestSetAutoAttack(bool value) => Command(CmdSetAutoAttack, value);

    /// <summary>Owner's client: asks the server to switch defending the owner.</summary>
    public void RequestSetDefendOwner(bool value) => Command(CmdSetDefendOwner, value);

    // The networking layer takes commands only from the connection the pet was spawned for, which
    // is its owner's; a pet whose owner has since changed connection takes none.
    [Command]
    void CmdSetAutoAttack(bool value)
    {
        if (SentByOwner()) autoAttack = value;
    }

    [Command]
    void CmdSetDefendOwner(bool value)
    {
        if (SentByOwner()) defendOwner = value;
    }

    bool SentByOwner() => owner is { } current && current.connectionToClient is { } connection && connection == connectionToClient;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        animator ??= gameObject.GetComponentInChildren<AnimatorParameters>(includeInactive: true);
        awakeHooks.Raise(this);
    }

    /// <summary>The entity steps, then the skills of <see cref="Entity.skillTemplates"/> in order.
    /// Health is not filled up: it comes from the item.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        double now = networkTime;
        foreach (ScriptableSkill template in skillTemplates)
            if (template != null) skills.Add(new Skill(template, now));
        onStartServerHooks.Raise(this);
    }

    protected override void Start()
    {
        base.Start();
        startHooks.Raise(this);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onDestroyHooks.Raise(this);
    }

    // ---- combat -------------------------------------------------------------------------------

    /// <summary>The entity rule, and the other is a monster, a player other than the owner, or another
    /// owner's pet or mount.</summary>
    public override bool CanAttack(Entity other) =>
        base.CanAttack(other) &&
        (other is Monster ||
         (other is Player player && player != owner) ||
         (other is Summonable creature && creature.owner != owner));

    /// <summary>Server: an entity to fight. It becomes the target when there is none, or when it is
    /// closer than 80 % of the current target's distance; then the "OnAggro_" hooks. Ignored unless
    /// the entity exists and the pet may attack it.</summary>
    public override void OnAggro(Entity entity)
    {
        if (!isServer) return;
        if (entity == null || !Engine.Scene.GameObject.IsAlive(entity.gameObject) || !CanAttack(entity)) return;
        Entity? current = target;
        if (current == null)
        {
            target = entity;
        }
        else if (current != entity)
        {
            Vector2 own = position;
            if (0.8f * Vector2.Distance(own, current.position) > Vector2.Distance(own, entity.position)) target = entity;
        }
        onAggroHooks.Raise(this, entity);
    }

    /// <summary>Server: the entity damage rule, then the kill credit and player-killer rules for the
    /// owner by the target's kind, then the "DealDamageAt_" hooks.</summary>
    public override void DealDamageAt(Entity target, int amount, float stunChance = 0, float stunTime = 0)
    {
        if (!ServerActive()) return;
        base.DealDamageAt(target, amount, stunChance, stunTime);
        if (owner is { } current)
        {
            switch (target)
            {
                case Monster monster: current.OnDamageDealtToMonster(monster); break;
                case Player victim: current.OnDamageDealtToPlayer(victim); break;
                case Pet pet: current.OnDamageDealtToPet(pet); break;
            }
        }
        dealDamageAtHooks.Raise(this, target, amount);
    }

    /// <summary>Server: the entity death steps, the removal time, the state into the item (health 0
    /// blocks summoning until revived), then the "OnDeath_" hooks.</summary>
    public override void OnDeath()
    {
        if (!ServerActive()) return;
        base.OnDeath();
        deathTimeEnd = networkTime + deathTime;
        SyncToOwnerItem();
        onDeathHooks.Raise(this);
    }

    // ---- skills -------------------------------------------------------------------------------

    /// <summary>Cast range of the current skill; 0 without one.</summary>
    public float CurrentCastRange() => HasValidCurrentSkill() ? skills[currentSkill].castRange : 0;

    /// <summary>The skill rotation: the first skill after <see cref="lastSkill"/> (wrapping around) that
    /// could be cast now; -1 when none can or there are no skills.</summary>
    public int NextSkill()
    {
        int n = skills.Count;
        for (int i = 0; i < n; i++)
        {
            int index = (lastSkill + 1 + i) % n;
            if (CastCheckSelf(skills[index])) return index;
        }
        return -1;
    }

    bool HasValidCurrentSkill() => 0 <= currentSkill && currentSkill < skills.Count;

    // ---- events -------------------------------------------------------------------------------

    bool EventOwnerGone() => owner == null;

    bool EventDied() => health == 0;

    bool EventStunned() => networkTime <= stunTimeEnd;

    bool EventDeathTimeElapsed() => networkTime >= deathTimeEnd;

    bool EventTargetDisappeared() => target == null;

    bool EventTargetDied() => target is { } t && t.health == 0;

    bool EventTargetTooFarToAttack() =>
        target != null && HasValidCurrentSkill() && !CastCheckDistance(skills[currentSkill], out _);

    bool EventNeedTeleportToOwner() => owner is { } current && Vector2.Distance(position, current.petDestination) > teleportDistance;

    bool EventNeedReturnToOwner() => owner is { } current && Vector2.Distance(position, current.petDestination) > returnDistance;

    bool EventTargetTooFarToFollow() =>
        target is { } t && owner is { } current && Vector2.Distance(current.petDestination, NearestPointOf(t)) > followDistance;

    bool EventAggro() => target is { } t && t.health > 0;

    bool EventSkillRequest() => HasValidCurrentSkill();

    bool EventSkillFinished() => HasValidCurrentSkill() && skills[currentSkill].CastTimeRemaining(networkTime) == 0;

    bool EventMoveEnd() => state == EntityState.Moving && !IsMoving();

    // ---- state machine ------------------------------------------------------------------------

    protected override string UpdateServer()
    {
        if (!ServerActive()) return "";
        if (EventOwnerGone())
        {
            DestroySelf();
            return state;
        }
        switch (state)
        {
            case EntityState.Idle: return UpdateServer_IDLE();
            case EntityState.Moving: return UpdateServer_MOVING();
            case EntityState.Casting: return UpdateServer_CASTING();
            case EntityState.Stunned: return UpdateServer_STUNNED();
            case EntityState.Dead: return UpdateServer_DEAD();
            default: return InvalidState(state);
        }
    }

    string UpdateServer_IDLE()
    {
        if (EventDied())
        {
            OnDeath();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            Stop();
            return EntityState.Stunned;
        }
        if (EventTargetDied())
        {
            target = null;
            CancelCastSkill();
            return EntityState.Idle;
        }
        if (EventNeedTeleportToOwner())
        {
            WarpToOwner();
            return EntityState.Idle;
        }
        if (EventNeedReturnToOwner() || EventTargetTooFarToFollow())
        {
            GoHome();
            return EntityState.Moving;
        }
        if (EventTargetTooFarToAttack())
        {
            MoveToTarget();
            return EntityState.Moving;
        }
        if (EventSkillRequest())
        {
            Skill skill = skills[currentSkill];
            if (CastCheckSelf(skill) && CastCheckTarget(skill))
            {
                StartCastSkill(skill);
                return EntityState.Casting;
            }
            target = null;
            currentSkill = -1;
            return EntityState.Idle;
        }
        if (EventAggro())
        {
            ChooseSkill();
            return EntityState.Idle;
        }
        return EntityState.Idle;
    }

    string UpdateServer_MOVING()
    {
        if (EventDied())
        {
            OnDeath();
            Stop();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            Stop();
            return EntityState.Stunned;
        }
        if (EventMoveEnd()) return EntityState.Idle;
        if (EventTargetDied())
        {
            target = null;
            CancelCastSkill();
            Stop();
            return EntityState.Idle;
        }
        if (EventNeedTeleportToOwner())
        {
            WarpToOwner();
            return EntityState.Idle;
        }
        if (EventTargetTooFarToFollow())
        {
            GoHome();
            return EntityState.Moving;
        }
        if (EventTargetTooFarToAttack())
        {
            MoveToTarget();
            return EntityState.Moving;
        }
        if (EventAggro())
        {
            ChooseSkill();
            Stop();
            return EntityState.Idle;
        }
        return EntityState.Moving;
    }

    string UpdateServer_CASTING()
    {
        if (EventDied())
        {
            OnDeath();
            return EntityState.Dead;
        }
        if (EventStunned())
        {
            CancelCastSkill();
            Stop();
            return EntityState.Stunned;
        }
        // A cast whose skill went away cannot finish; without this the pet would stay casting.
        if (!HasValidCurrentSkill()) return EntityState.Idle;
        if ((EventTargetDisappeared() || EventTargetDied()) && skills[currentSkill].cancelCastIfTargetDied)
        {
            CancelCastSkill();
            target = null;
            return EntityState.Idle;
        }
        if (EventSkillFinished())
        {
            FinishCastSkill(skills[currentSkill]);
            if (target is { } t && t.health == 0) target = null;
            lastSkill = currentSkill;
            currentSkill = -1;
            return EntityState.Idle;
        }
        return EntityState.Casting;
    }

    string UpdateServer_STUNNED()
    {
        if (EventDied())
        {
            OnDeath();
            CancelCastSkill();
            return EntityState.Dead;
        }
        if (EventStunned()) return EntityState.Stunned;
        return EntityState.Idle;
    }

    string UpdateServer_DEAD()
    {
        if (EventDeathTimeElapsed()) DestroySelf();
        return EntityState.Dead;
    }

    // ---- state machine steps ------------------------------------------------------------------

    /// <summary>Clears the agent's path and sets its velocity to zero.</summary>
    void Stop() => agent?.ResetMovement();

    /// <summary>Places the pet on its spot beside the owner at once.</summary>
    void WarpToOwner()
    {
        if (owner is not { } current) return;
        Vector2 spot = current.petDestination;
        if (agent == null || !agent.Warp(spot)) position = spot;
    }

    /// <summary>Drops the target and walks back to the spot beside the owner.</summary>
    void GoHome()
    {
        target = null;
        CancelCastSkill();
        if (agent == null || owner is not { } current) return;
        agent.stoppingDistance = 0;
        agent.destination = current.petDestination;
    }

    /// <summary>Walks towards the target until within the chosen fraction of the current skill's range.</summary>
    void MoveToTarget()
    {
        if (agent == null || target is not { } t) return;
        agent.stoppingDistance = CurrentCastRange() * attackToMoveRangeRatio;
        agent.destination = NearestPointOf(t);
    }

    /// <summary>Picks the next skill of the rotation against a living target; without skills logs that.</summary>
    void ChooseSkill()
    {
        if (skills.Count == 0) Log.Error(name + " has no skills to attack with.");
        else currentSkill = NextSkill();
    }

    // ---- client -------------------------------------------------------------------------------

    protected override void UpdateClient()
    {
        if (!ClientActive()) return;
        updateClientHooks.Raise(this);
    }

    /// <summary>The stun overlay, then the owner's name ("?" without an owner).</summary>
    protected override void UpdateOverlays()
    {
        base.UpdateOverlays();
        if (ownerNameOverlay == null) return;
        string text = owner is { } current ? current.name : "?";
        if (ownerNameOverlay.text != text) ownerNameOverlay.text = text;
    }

    /// <summary>Colour of the owner's name as this world's local player sees it: the owner's murderer,
    /// offender or party colour, else its default colour; white without an owner or local player.</summary>
    public Vector4 OwnerNameOverlayColor()
    {
        if (owner is not { } current) return Vector4.One;
        Player? local = current.localPlayer;
        if (local == null) return Vector4.One;
        if (current.IsMurderer()) return current.nameOverlayMurdererColor;
        if (current.IsOffender()) return current.nameOverlayOffenderColor;
        if (local.party.partyId > 0 && local.party.Contains(current.name)) return current.nameOverlayPartyColor;
        return current.nameOverlayDefaultColor;
    }

    /// <summary>After all updates: on clients the same animation parameters as monsters; then the
    /// "LateUpdate_" hooks.</summary>
    protected override void LateUpdate()
    {
        if (isClient && animator is AnimatorParameters parameters)
        {
            string current = state;
            parameters.SetBool(EntityState.Moving, current == EntityState.Moving && agent != null && agent.velocity != Vector2.Zero);
            parameters.SetBool(EntityState.Casting, current == EntityState.Casting);
            double now = networkTime;
            for (int i = 0; i < skills.Count; i++)
            {
                Skill skill = skills[i];
                if (ScriptableSkill.All.TryGetValue(skill.hash, out ScriptableSkill? data))
                    parameters.SetBool(data.name, skill.CastTimeRemaining(now) > 0);
            }
            parameters.SetBool(EntityState.Stunned, current == EntityState.Stunned);
            parameters.SetBool(EntityState.Dead, current == EntityState.Dead);
            parameters.SetFloat("LookX", lookDirection.X);
            parameters.SetFloat("LookY", lookDirection.Y);
        }
        lateUpdateHooks.Raise(this);
    }
}
