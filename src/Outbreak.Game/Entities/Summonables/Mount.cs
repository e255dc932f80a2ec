using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>
/// A summoned creature its owner rides: it stays exactly under the owner (on the server and, between
/// updates, on clients), faces where the owner faces, and lends the owner its speed while alive
/// (<see cref="Player.speed"/>). It never attacks but can be attacked, and it dies with its rider.
/// The rider's sprite sits on <see cref="seat"/>.
///
/// Hook events: "Awake_", "OnStartServer_", "Start_", "UpdateClient_", "LateUpdate_", "OnDestroy_", "OnDeath_".
/// </summary>
public sealed class Mount : Summonable, IPlayerMount
{
    static readonly HookEvent<Mount> awakeHooks = new("Awake_");
    static readonly HookEvent<Mount> onStartServerHooks = new("OnStartServer_");
    static readonly HookEvent<Mount> startHooks = new("Start_");
    static readonly HookEvent<Mount> updateClientHooks = new("UpdateClient_");
    static readonly HookEvent<Mount> lateUpdateHooks = new("LateUpdate_");
    static readonly HookEvent<Mount> onDestroyHooks = new("OnDestroy_");
    static readonly HookEvent<Mount> onDeathHooks = new("OnDeath_");

    // ---- configuration ------------------------------------------------------------------------

    /// <summary>Seconds a dead mount stays before it is removed.</summary>
    public float deathTime = 2;

    /// <summary>Where the rider sits; the mount's own object when not configured.</summary>
    public GameObject? seat;

    // ---- run-time state -----------------------------------------------------------------------

    /// <summary>When the dead mount is removed (network time).</summary>
    [NotConfigurable] public double deathTimeEnd;

    /// <summary>World position of the rider's seat.</summary>
    public Vector2 seatPosition => seat != null ? seat.position : position;

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Awake()
    {
        base.Awake();
        animator ??= gameObject.GetComponentInChildren<AnimatorParameters>(includeInactive: true);
        awakeHooks.Raise(this);
    }

    public override void OnStartServer()
    {
        base.OnStartServer();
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

    /// <summary>A mount never attacks.</summary>
    public override bool CanAttack(Entity other) => false;

    /// <summary>Server: the entity death steps, the removal time, the state into the item, then the
    /// "OnDeath_" hooks.</summary>
    public override void OnDeath()
    {
        if (!ServerActive()) return;
        base.OnDeath();
        deathTimeEnd = networkTime + deathTime;
        SyncToOwnerItem();
        onDeathHooks.Raise(this);
    }

    // ---- state machine ------------------------------------------------------------------------

    protected override string UpdateServer()
    {
        if (!ServerActive()) return "";
        switch (state)
        {
            case EntityState.Idle: return UpdateServer_IDLE();
            case EntityState.Dead: return UpdateServer_DEAD();
            default: return InvalidState(state);
        }
    }

    string UpdateServer_IDLE()
    {
        CopyOwner();
        if (owner is not { } current)
        {
            DestroySelf();
            return EntityState.Idle;
        }
        // A mount dies with its rider.
        if (current.health == 0) health = 0;
        if (health == 0)
        {
            OnDeath();
            return EntityState.Dead;
        }
        return EntityState.Idle;
    }

    string UpdateServer_DEAD()
    {
        if (owner == null || networkTime >= deathTimeEnd) DestroySelf();
        return EntityState.Dead;
    }

    /// <summary>Stands exactly where the owner stands and faces the same way.</summary>
    void CopyOwner()
    {
        if (owner is not { } current) return;
        Vector2 at = current.position;
        if (agent == null || !agent.Warp(at)) position = at;
        lookDirection = current.lookDirection;
    }

    // ---- client -------------------------------------------------------------------------------

    /// <summary>Clients keep the living mount under its rider between updates, then the hooks.</summary>
    protected override void UpdateClient()
    {
        if (!ClientActive()) return;
        string current = state;
        if (current == EntityState.Idle || current == EntityState.Moving) CopyOwner();
        updateClientHooks.Raise(this);
    }

    /// <summary>After all updates: on clients "MOVING" (alive, with an owner who moves), "DEAD",
    /// "LookX" and "LookY"; then the "LateUpdate_" hooks.</summary>
    protected override void LateUpdate()
    {
        if (isClient && animator is AnimatorParameters parameters)
        {
            bool dead = state == EntityState.Dead;
            parameters.SetBool(EntityState.Moving, health > 0 && owner is { } current && current.IsMoving());
            parameters.SetBool(EntityState.Dead, dead);
            parameters.SetFloat("LookX", lookDirection.X);
            parameters.SetFloat("LookY", lookDirection.Y);
        }
        lateUpdateHooks.Raise(this);
    }
}
