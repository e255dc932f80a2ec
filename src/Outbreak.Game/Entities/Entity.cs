using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Game.Net;

namespace Outbreak.Game.Entities;

/// <summary>
/// The common base of every living world object. The server owns its state; the replicated fields
/// and lists below reach every client that observes the object. An entity has level-scaled combat
/// statistics (Entity.Statistics.cs), health and mana with clamping setters and a once-per-second
/// recovery tick, a per-frame driver that runs the server-side state machine of its kind
/// (<see cref="UpdateServer"/>) and the client-side presentation (<see cref="UpdateClient"/>), the
/// attack-permission and damage rules, death and reviving, hiding, and safe-zone tracking. Skills and
/// buffs are in Entity.Skills.cs, inventory and equipment storage in Entity.Inventory.cs.
///
/// Hook events (see <see cref="HookEvent{TTarget}"/>): "Awake_", "OnStartServer_", "Update_",
/// "DealDamageAt_" (target, amount), "OnDamageReceived_" (amount, damage type), "OnDeath_".
/// </summary>
public abstract partial class Entity : NetworkBehaviour, ITriggerListener2D
{
    static Entity() { WorldValueTypes.Register(); QuestValueTypes.Register(); Social.SocialValueTypes.Register(); LobbyMessages.Register(); Definitions.CraftRequestIndices.Register(); }

    // ---- hook events, raised with this class --------------------------------------------------

    static readonly HookEvent<Entity> awakeHooks = new("Awake_");
    static readonly HookEvent<Entity> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<Entity> updateHooks = new("Update_");
    static readonly HookEvent<Entity, Entity, int> dealDamageAtHooks = new("DealDamageAt_");
    static readonly HookEvent<Entity, int, DamageType> onDamageReceivedHooks = new("OnDamageReceived_");
    static readonly HookEvent<Entity> onDeathHooks = new("OnDeath_");

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Navigation agent that moves this entity; found on the object when not configured.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>Interest management of this object; found on the object when not configured.</summary>
    public NetworkProximityGridChecker? proxchecker;

    /// <summary>Client-side animation, switched off in a world that is not a client. Assigned by the
    /// presentation code, not by content: the engine has no animation component type yet.</summary>
    [NotConfigurable]
    public Component? animator;

    /// <summary>Body of the entity; found on the object when not configured.</summary>
    public Collider2D? collider;

    /// <summary>Sound emitter for skill cast sounds; assigned by the presentation code like <see cref="animator"/>.</summary>
    [NotConfigurable]
    public Component? audioSource;

    public LinearInt _healthMax = new() { baseValue = 100 };

    /// <summary>The entity never takes damage.</summary>
    public bool invincible;

    public bool healthRecovery = true;
    public LinearInt _healthRecoveryRate = new() { baseValue = 1 };
    public LinearInt _manaMax = new() { baseValue = 100 };
    public bool manaRecovery = true;
    public LinearInt _manaRecoveryRate = new() { baseValue = 1 };
    public LinearInt _meleeDamage = new() { baseValue = 1 };
    public LinearInt _rangeDamage = new() { baseValue = 1 };
    public LinearInt _meleeDefense = new() { baseValue = 1 };
    public LinearInt _rangeDefense = new() { baseValue = 1 };
    public LinearFloat _blockChance;
    public LinearFloat _criticalChance;
    public LinearFloat _criticalResistance;
    public LinearFloat _stunResistance;
    public LinearFloat _blockFault;
    public LinearFloat _speed = new() { baseValue = 3 };

    /// <summary>Floating-text object made on clients for each damage event; none shows no popup.</summary>
    public IObjectTemplate? damagePopupTemplate;

    /// <summary>The skills this kind of entity has.</summary>
    public ScriptableSkill[] skillTemplates = [];

    /// <summary>Where skill effects attach; see <see cref="effectMount"/>.</summary>
    public GameObject? _effectMount;

    /// <summary>Shown above the entity while it is stunned; optional.</summary>
    public GameObject? stunnedOverlay;

    // ---- replicated state, in wire order ------------------------------------------------------

    public readonly SyncVar<string> _state = new(EntityState.Idle);
    public readonly SyncVar<double> _lastCombatTime = new(0);
    public readonly SyncVar<GameObject?> _target = new();
    public readonly SyncVar<int> _level = new(1);
    public readonly SyncVar<bool> _Survivor = new(false);
    public readonly SyncVar<bool> _Zombie = new(false);
    public readonly SyncVar<int> _health = new(1);
    public readonly SyncVar<int> _mana = new(1);
    public readonly SyncVar<int> _currentSkill = new(-1);
    public readonly SyncVar<long> _gold = new(0);

    /// <summary>Learned and known skills.</summary>
    public readonly SyncList<Skill> skills = new();

    /// <summary>Active buffs; at most one per buff skill.</summary>
    public readonly SyncList<Buff> buffs = new();

    /// <summary>Carried items (for monsters, their loot).</summary>
    public readonly SyncList<ItemSlot> inventory = new();

    /// <summary>Worn items.</summary>
    public readonly SyncList<ItemSlot> equipment = new();

    // ---- run-time state -----------------------------------------------------------------------

    /// <summary>Server: the entity counts as stunned while network time is at most this.</summary>
    public double stunTimeEnd;

    /// <summary>True while the entity stands inside a safe-zone trigger area; kept on every side.</summary>
    public bool inSafeZone;

    /// <summary>Facing direction, always one of the four axis directions.</summary>
    public Vector2 lookDirection = new(0, -1);

    /// <summary>Raised on clients for every damage notification, after the popup was made.</summary>
    public event Action<int, DamageType>? damageReceived;

    // ---- replicated properties ----------------------------------------------------------------

    /// <summary>Name of the current state of the server-side state machine.</summary>
    public string state => _state.value;

    /// <summary>Last time this entity dealt or received damage (network time).</summary>
    public double lastCombatTime
    {
        get => _lastCombatTime.value;
        set => _lastCombatTime.value = value;
    }

    // The target object's entity, looked up again only when the object or its entity changes.
    EntityOfObject targetEntity;

    /// <summary>The current target's entity, or null when there is none or its object is gone.</summary>
    public Entity? target
    {
        get
        {
            GameObject? go = _target.value;
            return GameObject.IsAlive(go) ? targetEntity.Of(go!) : null;
        }
        set => _target.value = value?.gameObject;
    }

    /// <summary>Level of every level-scaled value of this entity.</summary>
    public int level
    {
        get => _level.value;
        set => _level.value = value;
    }

    /// <summary>Monsters take aggro on entities with this flag.</summary>
    public bool Survivor
    {
        get => _Survivor.value;
        set
        {
            _Survivor.value = value;
            AggroBodies.Follow(this);
        }
    }

    /// <summary>Players may attack entities with this flag.</summary>
    public bool Zombie
    {
        get => _Zombie.value;
        set => _Zombie.value = value;
    }

    /// <summary>Current health, never read above <see cref="healthMax"/>; written clamped to 0 .. healthMax.</summary>
    public int health
    {
        get => Math.Min(_health.value, healthMax);
        set => _health.value = Math.Max(0, Math.Min(value, healthMax));
    }

    /// <summary>Current mana, never read above <see cref="manaMax"/>; written clamped to 0 .. manaMax.</summary>
    public int mana
    {
        get => Math.Min(_mana.value, manaMax);
        set => _mana.value = Math.Max(0, Math.Min(value, manaMax));
    }

    /// <summary>Index into <see cref="skills"/> of the skill being cast or about to be; -1 for none.</summary>
    public int currentSkill
    {
        get => _currentSkill.value;
        set => _currentSkill.value = value;
    }

    /// <summary>Gold carried; written at least 0.</summary>
    public long gold
    {
        get => _gold.value;
        set => _gold.value = Math.Max(0, value);
    }

    /// <summary>Where skill effects attach: the configured mount, or the entity's own object.</summary>
    public virtual GameObject effectMount => _effectMount ?? gameObject;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        proxchecker ??= GetComponent<NetworkProximityGridChecker>();
        collider ??= GetComponent<Collider2D>();
        awakeHooks.Raise(this);
    }

    /// <summary>Recovery ticks once a second; entities start it at phases spread over that second by
    /// net id, so a crowd spawned together does not recover (and replicate) all on one tick.</summary>
    const int RecoveryPhases = 32;

    public override void OnStartServer()
    {
        InvokeRepeating(Recover, 1 + (double)(netId % RecoveryPhases) / RecoveryPhases, 1);
        if (health == 0) _state.value = EntityState.Dead;
        onStartServerHooks.Raise(this);
    }

    protected override void Start()
    {
        if (!isClient && animator != null) animator.enabled = false;
    }

    /// <summary>The per-frame driver: agent speed, client presentation, server state machine, facing,
    /// overlays, then the "Update_" hooks.</summary>
    protected override void Update()
    {
        if (agent != null) agent.speed = speed;
        if (isClient) UpdateClient();
        if (isServer && IsWorthUpdating())
        {
            CleanupBuffs();
            Entity? current = target;
            if (current != null && current.IsHidden()) target = null;
            _state.value = UpdateServer();
        }

        Vector2 velocity = agent?.velocity ?? Vector2.Zero;
        if (velocity != Vector2.Zero)
        {
            lookDirection = Utils.OrthonormalVector2(velocity, lookDirection);
        }
        else
        {
            Entity? current = target;
            if (current != null) lookDirection = Utils.OrthonormalVector2(current.position - position, lookDirection);
        }

        if (!isServer || isClient) UpdateOverlays();
        updateHooks.Raise(this);
    }

    /// <summary>The objects of its own that <see cref="Update"/> reads on a server, each a cache miss
    /// of its own when asked for in turn: asked for together, ahead of the call.</summary>
    protected override void PrefetchForUpdate()
    {
        CacheHint.Load(gameObject);
        CacheHint.Load(agent);
        CacheHint.Load(_state);
        CacheHint.Load(_target);
        CacheHint.Load(_level);
        CacheHint.Load(_health);
        CacheHint.Load(_currentSkill);
        CacheHint.Load(skills);
        CacheHint.Load(buffs);
    }

    /// <summary>One step of this kind's server-side state machine; returns the next state name.</summary>
    protected abstract string UpdateServer();

    /// <summary>This kind's client-side presentation for the current state.</summary>
    protected abstract void UpdateClient();

    /// <summary>
    /// For state machines meeting a state name they do not know: logs "invalid state:" followed by the
    /// name and returns <see cref="EntityState.Idle"/>.
    /// </summary>
    protected static string InvalidState(string stateName)
    {
        Log.Error("invalid state:" + stateName);
        return EntityState.Idle;
    }

    /// <summary>Shows the stun overlay exactly while the state is <see cref="EntityState.Stunned"/>. Subclasses extend it.</summary>
    protected virtual void UpdateOverlays()
    {
        stunnedOverlay?.SetActive(state == EntityState.Stunned);
    }

    // ---- visibility ---------------------------------------------------------------------------

    /// <summary>Server: true if a client observes the object, or if it is force-hidden (hidden
    /// entities keep running so that, for example, a corpse's respawn timer goes on).</summary>
    public virtual bool IsWorthUpdating()
    {
        if (!ServerActive()) return false;
        return isObserved || IsHidden();
    }

    /// <summary>The interest-management component's force-hidden flag.</summary>
    /// <remarks>Asked every frame of every entity and of its target: the entity keeps a copy, which
    /// its checker writes when the flag changes (<see cref="NetworkProximityGridChecker.forceHidden"/>),
    /// so the answer reads this object only. The copy is taken again from a checker assigned since.</remarks>
    public bool IsHidden()
    {
        NetworkProximityGridChecker? checker = proxchecker;
        if (checker == null) return false;
        if (!ReferenceEquals(checker, hiddenCopyOf)) checker.KeepHiddenCopy(this);
        return hiddenCopy;
    }

    /// <summary>The checker whose force-hidden flag <see cref="hiddenCopy"/> holds; written by it.</summary>
    internal NetworkProximityGridChecker? hiddenCopyOf;
    internal bool hiddenCopy;

    /// <summary>Server: removes the object from every client's view.</summary>
    public void Hide()
    {
        if (!ServerActive()) return;
        SetForceHidden(true);
    }

    /// <summary>Server: returns the object to the view of the clients near it.</summary>
    public void Show()
    {
        if (!ServerActive()) return;
        SetForceHidden(false);
    }

    // The checker rebuilds the observers itself when the flag changes.
    void SetForceHidden(bool hidden)
    {
        if (proxchecker != null) proxchecker.forceHidden = hidden;
        else Log.Warning($"{name}: cannot hide or show an entity without a NetworkProximityGridChecker");
    }

    /// <summary>The shared visibility range of the interest management.</summary>
    public float VisRange() => NetworkProximityGridChecker.visRange;

    // ---- movement and percentages -------------------------------------------------------------

    /// <summary>True while the agent moves, computes a path, or is farther from its destination than
    /// its stopping distance.</summary>
    /// <remarks>The velocity is asked first: it is a field, while the remaining distance sums the
    /// rest of the path.</remarks>
    public bool IsMoving() =>
        agent != null && (agent.velocity != Vector2.Zero || agent.pathPending || agent.remainingDistance > agent.stoppingDistance);

    public float HealthPercent()
    {
        int current = health;
        int max = healthMax;
        return current != 0 && max != 0 ? (float)current / max : 0;
    }

    public float ManaPercent()
    {
        int current = mana;
        int max = manaMax;
        return current != 0 && max != 0 ? (float)current / max : 0;
    }

    // ---- recovery, death, reviving ------------------------------------------------------------

    /// <summary>Server, every second: the living regain their recovery rates of health and mana.</summary>
    public void Recover()
    {
        if (!ServerActive()) return;
        if (!enabled || health <= 0) return;
        if (healthRecovery) health += healthRecoveryRate;
        if (manaRecovery) mana += manaRecoveryRate;
    }

    /// <summary>Server: the common death steps: stop, drop the target, cancel the cast, drop every
    /// buff that does not remain after death, then the "OnDeath_" hooks. Subclasses call it first.</summary>
    public virtual void OnDeath()
    {
        if (!ServerActive()) return;
        agent?.ResetMovement();
        target = null;
        CancelCastSkill();
        for (int i = 0; i < buffs.Count;)
        {
            if (!buffs[i].remainAfterDeath) buffs.RemoveAt(i);
            else i++;
        }
        onDeathHooks.Raise(this);
    }

    /// <summary>Server: sets health to the fraction of the maximum, rounded half to even. Changes no state.</summary>
    public void Revive(float healthPercentage = 1)
    {
        if (!ServerActive()) return;
        health = RoundToInt(healthMax * healthPercentage);
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    internal static int RoundToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    // ---- safe zones ---------------------------------------------------------------------------

    public virtual void OnTriggerEnter2D(Collider2D other)
    {
        if (IsSafeZone(other)) inSafeZone = true;
    }

    public virtual void OnTriggerExit2D(Collider2D other)
    {
        if (IsSafeZone(other)) inSafeZone = false;
    }

    static bool IsSafeZone(Collider2D other) => other.isTrigger && other.GetComponent<SafeZone>() != null;
}
