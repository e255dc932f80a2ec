using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

/// <summary>
/// The server-controlled fighter that <see cref="Monster"/> and <see cref="Survivor"/> both are: it
/// wanders around its spawn point, takes aggro, chases a target within a leash distance, casts its
/// skills in turn, dies leaving gold and item loot on its corpse, disappears and later respawns at its
/// spawn point (or is destroyed when <see cref="respawn"/> is off). The two kinds differ only in whom
/// they fight (<see cref="Entity.CanAttack"/>, <see cref="Entity.OnAggro"/>) and in the type their
/// hook events are raised with (<see cref="creatureHooks"/>). Neither is the other: a survivor is not a
/// monster.
///
/// Hook events: "Awake_", "OnStartServer_", "Start_", "UpdateClient_", "LateUpdate_",
/// "OnAggro_" (the entity), "OnDeath_".
/// </summary>
public abstract class Creature : Entity
{
    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Chance per second of starting a random walk while idle.</summary>
    public float moveProbability = 0.1f;

    /// <summary>Radius around the spawn point for random walks.</summary>
    public float moveDistance = 3;

    /// <summary>Leash: a target whose nearest point is farther than this from the spawn point is given up.</summary>
    public float followDistance = 5;

    /// <summary>Moving into skill range stops at this fraction of the skill's cast range.</summary>
    public float attackToMoveRangeRatio = 0.8f;

    /// <summary>Experience offered to the killer.</summary>
    public long rewardExperience = 10;

    /// <summary>Skill experience offered to the killer.</summary>
    public long rewardSkillExperience = 2;

    /// <summary>Lower bound of the gold left on the corpse.</summary>
    public int lootGoldMin = 0;

    /// <summary>Upper bound (exclusive) of the gold left on the corpse.</summary>
    public int lootGoldMax = 10;

    /// <summary>The loot table, rolled in order at every death.</summary>
    public ItemDropChance[] dropChances = [];

    /// <summary>Seconds the corpse stays visible.</summary>
    public float deathTime = 30;

    /// <summary>The creature comes back after death; if false its object is destroyed when the corpse disappears.</summary>
    public bool respawn = true;

    /// <summary>Seconds between the corpse disappearing and the respawn.</summary>
    public float respawnTime = 10;

    // ---- run-time state -----------------------------------------------------------------------

    /// <summary>When the corpse disappears (network time).</summary>
    [NotConfigurable] public double deathTimeEnd;

    /// <summary>When the creature respawns (network time).</summary>
    [NotConfigurable] public double respawnTimeEnd;

    /// <summary>The spawn point: the position before the first frame.</summary>
    [NotConfigurable] public Vector2 startPosition;

    /// <summary>Index of the last skill whose cast finished; the rotation goes on after it.</summary>
    [NotConfigurable] public int lastSkill = -1;

    /// <summary>The hook events of the concrete kind, which keeps them in a static field.</summary>
    protected abstract CreatureHookEvents creatureHooks { get; }

    // ---- start-up -----------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        animator ??= gameObject.GetComponentInChildren<AnimatorParameters>(includeInactive: true);
        creatureHooks.awake.Raise(this);
    }

    /// <summary>Full health and mana, and the skills of <see cref="Entity.skillTemplates"/> in order.</summary>
    public override void OnStartServer()
    {
        base.OnStartServer();
        health = healthMax;
        mana = manaMax;
        double now = networkTime;
        foreach (ScriptableSkill template in skillTemplates)
            if (template != null) skills.Add(new Skill(template, now));
        creatureHooks.onStartServer.Raise(this);
    }

    protected override void Start()
    {
        base.Start();
        AggroBodies.Follow(this);
        startPosition = position;
        creatureHooks.start.Raise(this);
    }

    // ---- queries ------------------------------------------------------------------------------

    /// <summary>True while the corpse holds gold or at least one item.</summary>
    public bool HasLoot()
    {
        if (gold > 0) return true;
        for (int i = 0; i < inventory.Count; i++)
            if (inventory[i].amount > 0) return true;
        return false;
    }

    /// <summary>Cast range of the current skill; 0 without one.</summary>
    public float CurrentCastRange() => HasValidCurrentSkill() ? skills[currentSkill].castRange : 0;

    /// <summary>The skill rotation: the first skill after <see cref="lastSkill"/> (wrapping around) that
    /// could be cast now; -1 when none can or there are no skills.</summary>
    /// <remarks>A creature waiting for its cooldowns asks every frame. While no skill is ready the
    /// answer is -1 without any definition being asked, and it stays so until the first cast or
    /// cooldown ends, or the list changes: <see cref="NoSkillReady"/> remembers that.</remarks>
    public int NextSkill()
    {
        double time = networkTime;
        if (noSkillReady.Holds(skills, time)) return -1;
        int n = skills.Count;
        bool anyReady = false;
        double firstReady = double.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            int index = (lastSkill + 1 + i) % n;
            // A skill that is not ready fails the check before its definition is asked.
            Skill skill = skills[index];
            if (skill.IsReady(time))
            {
                if (CastCheckSelf(skill)) return index;
                anyReady = true;
            }
            else
            {
                firstReady = Math.Min(firstReady, Math.Max(skill.castTimeEnd, skill.cooldownEnd));
            }
        }
        if (!anyReady) noSkillReady.Remember(skills, firstReady);
        return -1;
    }

    NoSkillReady noSkillReady;

    bool HasValidCurrentSkill() => 0 <= currentSkill && currentSkill < skills.Count;

    /// <summary>Server: an entity hit the creature or is inside its aggro area. If the creature takes
    /// aggro on it (<see cref="TakesAggroOn"/>), it becomes the target when there is none, or when it
    /// is closer than 80 % of the current target's distance; then the "OnAggro_" hooks.</summary>
    /// <remarks>An aggro area offers every entity inside it in every step, mostly the current target
    /// again. Deciding whether aggro counts reads statistics and casts a line of sight but changes
    /// nothing, so an offer that could not change the target is not decided when the kind has no
    /// "OnAggro_" hooks to raise for it: it would have no effect either way.</remarks>
    public sealed override void OnAggro(Entity entity)
    {
        if (!isServer) return;
        if (entity == null || !GameObject.IsAlive(entity.gameObject)) return;
        bool takesOver = TakesOver(entity, target);
        HookEvent<Creature, Entity> hooks = creatureHooks.onAggro;
        if (!takesOver && !hooks.hasHooks) return;
        if (!TakesAggroOn(entity)) return;
        if (takesOver) target = entity;
        hooks.Raise(this, entity);
    }

    /// <summary>Whether an entity offered would replace <paramref name="current"/> as the target, were
    /// aggro from it to count: there is no target, or the entity is another and much closer.</summary>
    bool TakesOver(Entity entity, Entity? current) =>
        current == null || (current != entity && IsMuchCloser(entity, current));

    /// <summary>The decisions of this creature's aggro offers in steps with many contacts, made off
    /// the world thread (<see cref="AggroOffers"/>), once <see cref="PrepareAggroOffers"/> made them;
    /// null while its kind has "OnAggro_" hooks, whose offers are made on the world thread in turn.
    /// Reads only.</summary>
    internal AggroOffers? aggroOffers => offers != null && !creatureHooks.onAggro.hasHooks ? offers : null;

    AggroOffers? offers;

    /// <summary>On the world thread: makes the decisions of <see cref="aggroOffers"/> for a kind without
    /// "OnAggro_" hooks (finding the hooks on the way, so that asking for them later only reads).</summary>
    internal void PrepareAggroOffers()
    {
        if (!creatureHooks.onAggro.hasHooks) offers ??= new AggroOffers(this);
    }

    /// <summary>What <see cref="OnAggro"/> does for a kind without "OnAggro_" hooks, with
    /// <paramref name="current"/> standing for the target: true when the entity becomes the target.
    /// Reads only, so offers to different creatures may be decided on several threads at once.</summary>
    internal bool OfferTakesOver(Entity entity, Entity? current) =>
        isServer && GameObject.IsAlive(entity.gameObject) && TakesOver(entity, current) && TakesAggroOn(entity);

    /// <summary>The rule of a new target taking over: closer than 80 % of the current one's distance.</summary>
    bool IsMuchCloser(Entity entity, Entity current)
    {
        Vector2 own = position;
        return 0.8f * Vector2.Distance(own, current.position) > Vector2.Distance(own, entity.position);
    }

    /// <summary>Whether aggro from this entity counts: this kind's rule of whom it fights.</summary>
    protected abstract bool TakesAggroOn(Entity entity);

    // ---- events -------------------------------------------------------------------------------

    public bool EventDied() => health == 0;

    public bool EventStunned() => networkTime <= stunTimeEnd;

    public bool EventDeathTimeElapsed() => state == EntityState.Dead && networkTime >= deathTimeEnd;

    public bool EventRespawnTimeElapsed() => state == EntityState.Dead && respawn && networkTime >= respawnTimeEnd;

    public bool EventTargetDisappeared() => target == null;

    public bool EventTargetDied() => target is { } t && t.health == 0;

    public bool EventTargetTooFarToAttack() => target != null && IsOutOfCurrentSkillRange();

    /// <summary>A current skill whose cast range the target is outside of.</summary>
    bool IsOutOfCurrentSkillRange() => HasValidCurrentSkill() && !CastCheckDistance(skills[currentSkill], out _);

    public bool EventTargetTooFarToFollow() => target is { } t && IsTooFarToFollow(t);

    bool IsTooFarToFollow(Entity other) => Vector2.Distance(startPosition, NearestPointOf(other)) > followDistance;

    public bool EventTargetEnteredSafeZone() => target is { } t && t.inSafeZone;

    public bool EventAggro() => target is { } t && t.health > 0;

    public bool EventSkillRequest() => HasValidCurrentSkill();

    public bool EventSkillFinished() => HasValidCurrentSkill() && skills[currentSkill].CastTimeRemaining(networkTime) == 0;

    public bool EventMoveEnd() => state == EntityState.Moving && !IsMoving();

    /// <summary>One random draw: true with probability <see cref="moveProbability"/> per second of frame time.</summary>
    public bool EventMoveRandomly() => (float)world.random.NextDouble() <= moveProbability * world.deltaTime;

    /// <summary>The point of the entity's collider bounds nearest to this creature (its position without a collider).</summary>
    Vector2 NearestPointOf(Entity other) =>
        other.collider != null ? other.collider.ClosestPointOnBounds(position) : other.position;

    // ---- state machine ------------------------------------------------------------------------

    protected override string UpdateServer()
    {
        if (!ServerActive()) return "";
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
        // The checks below change nothing until one of them applies, so the target and its health
        // are read once for all of them.
        Entity? current = target;
        int targetHealth = current?.health ?? 0;
        if (current != null && targetHealth == 0)
        {
            target = null;
            CancelCastSkill();
            return EntityState.Idle;
        }
        if (current != null && IsTooFarToFollow(current))
        {
            GoHome();
            return EntityState.Moving;
        }
        if (current != null && IsOutOfCurrentSkillRange())
        {
            MoveToTarget();
            return EntityState.Moving;
        }
        if (current != null && current.inSafeZone)
        {
            ResetWithoutLoot();
            return EntityState.Dead;
        }
        if (EventSkillRequest())
        {
            Skill skill = skills[currentSkill];
            if (CastCheckSelf(skill))
            {
                if (CastCheckTarget(skill))
                {
                    StartCastSkill(skill);
                    return EntityState.Casting;
                }
                target = null;
            }
            currentSkill = -1;
            return EntityState.Idle;
        }
        if (current != null && targetHealth > 0)
        {
            ChooseSkill();
            return EntityState.Idle;
        }
        if (EventMoveRandomly())
        {
            Wander();
            return EntityState.Moving;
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
        // As in the idle state: nothing changes until a check applies.
        Entity? current = target;
        int targetHealth = current?.health ?? 0;
        if (current != null && targetHealth == 0)
        {
            target = null;
            CancelCastSkill();
            Stop();
            return EntityState.Idle;
        }
        if (current != null && IsTooFarToFollow(current))
        {
            GoHome();
            return EntityState.Moving;
        }
        if (current != null && IsOutOfCurrentSkillRange())
        {
            MoveToTarget();
            return EntityState.Moving;
        }
        if (current != null && current.inSafeZone)
        {
            ResetWithoutLoot();
            return EntityState.Dead;
        }
        if (current != null && targetHealth > 0)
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
        // A cast whose skill went away cannot finish; without this the creature would stay casting.
        if (!HasValidCurrentSkill()) return EntityState.Idle;
        // Nothing below changes the skill before the cast finishes, so it is read once.
        Skill skill = skills[currentSkill];
        // Only a skill that cancels when its target is gone needs the target read.
        if (skill.cancelCastIfTargetDied)
        {
            Entity? current = target;
            if (current == null || current.health == 0)
            {
                CancelCastSkill();
                target = null;
                return EntityState.Idle;
            }
            if (current.inSafeZone)
            {
                ResetWithoutLoot();
                return EntityState.Dead;
            }
        }
        if (skill.CastTimeRemaining(networkTime) == 0)
        {
            FinishCastSkill(skill);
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
            return EntityState.Dead;
        }
        if (EventStunned()) return EntityState.Stunned;
        return EntityState.Idle;
    }

    string UpdateServer_DEAD()
    {
        if (EventRespawnTimeElapsed())
        {
            gold = 0;
            inventory.Clear();
            Show();
            if (agent == null || !agent.Warp(startPosition)) position = startPosition;
            Revive(1);
            return EntityState.Idle;
        }
        if (EventDeathTimeElapsed())
        {
            if (respawn) Hide();
            else world.GetService<NetworkServer>()?.Destroy(gameObject);
            return EntityState.Dead;
        }
        return EntityState.Dead;
    }

    // ---- state machine steps ------------------------------------------------------------------

    /// <summary>Clears the agent's path and sets its velocity to zero.</summary>
    void Stop() => agent?.ResetMovement();

    /// <summary>Drops the target and walks back to the spawn point.</summary>
    void GoHome()
    {
        target = null;
        CancelCastSkill();
        if (agent == null) return;
        agent.stoppingDistance = 0;
        agent.destination = startPosition;
    }

    /// <summary>Walks towards the target until within the chosen fraction of the current skill's range.</summary>
    void MoveToTarget()
    {
        if (agent == null || target is not { } t) return;
        agent.stoppingDistance = CurrentCastRange() * attackToMoveRangeRatio;
        agent.destination = NearestPointOf(t);
    }

    /// <summary>Walks to a random point within <see cref="moveDistance"/> of the spawn point.</summary>
    void Wander()
    {
        Random random = world.random;
        double angle = random.NextDouble() * 2 * Math.PI;
        float radius = MathF.Sqrt((float)random.NextDouble()) * moveDistance;
        Vector2 offset = new((float)Math.Cos(angle) * radius, (float)Math.Sin(angle) * radius);
        if (agent == null) return;
        agent.stoppingDistance = 0;
        agent.destination = startPosition + offset;
    }

    /// <summary>Picks the next skill of the rotation against a living target; without skills logs that.</summary>
    void ChooseSkill()
    {
        if (skills.Count == 0) Log.Error(name + " has no skills to attack with.");
        else currentSkill = NextSkill();
    }

    /// <summary>The target reached a safe zone: only the common death steps (no loot), then hidden at
    /// once and back home with full health after <see cref="respawnTime"/>. Health keeps its value.</summary>
    void ResetWithoutLoot()
    {
        base.OnDeath();
        respawnTimeEnd = networkTime + respawnTime;
    }

    // ---- death --------------------------------------------------------------------------------

    /// <summary>Server: the common death steps, the corpse and respawn times, then the loot: gold from
    /// <see cref="lootGoldMin"/> up to but excluding <see cref="lootGoldMax"/>, and one slot per row of
    /// <see cref="dropChances"/> whose draw is at most its probability, in order.</summary>
    public override void OnDeath()
    {
        if (!ServerActive()) return;
        base.OnDeath();
        double now = networkTime;
        deathTimeEnd = now + deathTime;
        respawnTimeEnd = now + deathTime + respawnTime;

        Random random = world.random;
        gold = random.Next(lootGoldMin, Math.Max(lootGoldMin, lootGoldMax));
        foreach (ItemDropChance row in dropChances)
        {
            float r = (float)random.NextDouble();
            if (row?.item != null && r <= row.probability) inventory.Add(new ItemSlot(new Item(row.item), 1));
        }
        creatureHooks.onDeath.Raise(this);
    }

    // ---- client -------------------------------------------------------------------------------

    protected override void UpdateClient()
    {
        if (!ClientActive()) return;
        creatureHooks.updateClient.Raise(this);
    }

    /// <summary>After all updates: on clients the animation parameters (the states moving and casting,
    /// one per skill named like its definition, the states stunned and dead, each named like its
    /// <see cref="EntityState"/>, then "LookX", "LookY"); then the "LateUpdate_" hooks.</summary>
    protected sealed override void LateUpdate()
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
        creatureHooks.lateUpdate.Raise(this);
    }

    /// <summary>In a world without a client the animation parameters are never set, so only the
    /// "LateUpdate_" hooks would run, and a kind's hooks are fixed for the run.</summary>
    protected override bool LateUpdateIsEmpty() =>
        world.GetService<NetworkClient>() == null && !creatureHooks.lateUpdate.hasHooks;
}
