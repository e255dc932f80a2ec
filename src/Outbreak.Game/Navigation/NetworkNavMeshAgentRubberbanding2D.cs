using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Game.Foundation;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Navigation;

/// <summary>
/// Replicates the movement of a player character. The owning client moves its own agent at once and
/// reports its position every <see cref="NetworkBehaviour.syncInterval"/>, moving or not; the
/// server's agent walks to each reported position with its own speed and path finding (when the
/// player may move), and the server's position goes back to every client. Remote players walk to
/// it; any client, the owner included, that is more than twice the speed away from it is warped
/// there (rubber-banding).
///
/// State layout: position, speed.
/// </summary>
public sealed class NetworkNavMeshAgentRubberbanding2D : NetworkBehaviour
{
    /// <summary>The player's agent; found on the object when not configured.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>The player; found on the object when not configured.</summary>
    public Entity? entity;

    /// <summary>Server: position at the previous frame.</summary>
    public Vector2 lastServerPosition;

    /// <summary>Owning client: position last reported.</summary>
    public Vector2 lastSentPosition;

    /// <summary>Owning client: network time of the last report.</summary>
    public double lastSentTime = double.NegativeInfinity;

    /// <summary>Server: position reports received (finite ones, valid or not); for diagnostics.</summary>
    public long movesReceived { get; private set; }

    double lastRefusalLogTime = double.NegativeInfinity;

    // Server: the state last written for the observers (every observer has it), if any yet.
    bool serialized;
    Vector2 serializedPosition;
    float serializedSpeed;

    // Named once: the owner reports several times a second and the server may reset often.
    static readonly RemoteCallName<Vector2> moved = new(typeof(NetworkNavMeshAgentRubberbanding2D), nameof(CmdMoved));
    static readonly RemoteCallName<Vector2> resetMovement = new(typeof(NetworkNavMeshAgentRubberbanding2D), nameof(TargetResetMovement));

    NavMeshAgent2D navAgent => agent ?? throw new InvalidOperationException($"{nameof(NetworkNavMeshAgentRubberbanding2D)} on '{name}' needs a {nameof(NavMeshAgent2D)}");

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        entity ??= GetComponent<Entity>();
        _ = navAgent;
        lastServerPosition = position;
    }

    public override void OnStartServer() => lastServerPosition = position;

    protected override void Update()
    {
        if (isServer)
        {
            if (Vector2.Distance(position, lastServerPosition) > navAgent.speed) SetDirty();
            lastServerPosition = position;
        }
        if (isClient && isOwned) ReportPosition();
    }

    void ReportPosition()
    {
        double now = networkTime;
        // A clock that was corrected backwards must not hold the reports back until it catches up.
        if (now < lastSentTime + syncInterval && now >= lastSentTime) return;
        if (isServer) SetDirty();
        else Command(moved, position);
        lastSentTime = now;
        lastSentPosition = position;
    }

    /// <summary>Owning client to server: the player is at <paramref name="position"/>.</summary>
    [Command]
    internal void CmdMoved(Vector2 position)
    {
        if (!float.IsFinite(position.X) || !float.IsFinite(position.Y))
        {
            double now = networkTime;
            if (now - lastRefusalLogTime >= 1)
            {
                lastRefusalLogTime = now;
                LogFromOwner(LogSeverity.Warning, $"CmdMoved: refused a non-finite position from {name}");
            }
            return;
        }
        movesReceived++;
        if (WalksTo(position))
        {
            NavMeshAgent2D a = navAgent;
            a.stoppingDistance = 0;
            a.destination = position;
        }
        if (!AnswerTellsNothingNew(position)) SetDirty();
    }

    /// <summary>The server's agent is to walk to the reported place: the player may move and the agent
    /// does not rest there already. The agent is asked first: a player at rest reports several times
    /// a second, and its agent tells that alone, while the player's health and state are objects
    /// further away (both are only read, so the order changes nothing but the cost).</summary>
    bool WalksTo(Vector2 reported) => agent is { } a
        ? !StandsAt(a, reported) && IsValidDestination(reported)
        : IsValidDestination(reported) && !StandsAt(navAgent, reported);

    /// <summary>
    /// The server's answer to a report would repeat what every observer already has, and the owner
    /// reported standing where the server has it: a player at rest. Remote players have walked to
    /// that position already, and the owner is warped only when more than twice the speed away, which
    /// takes more than two seconds of walking since its report. So nothing is sent; a player at rest
    /// then costs nothing, instead of an update per report to every observer.
    /// </summary>
    bool AnswerTellsNothingNew(Vector2 reported) =>
        serialized && position == serializedPosition && navAgent.speed == serializedSpeed &&
        Vector2.DistanceSquared(reported, position) < 1e-6f;

    /// <summary>The agent rests at the reported place: asking for a path there would make the player
    /// count as moving for a tick, and a move start cancels the skill the player just asked for.</summary>
    static bool StandsAt(NavMeshAgent2D a, Vector2 reported) =>
        !a.pathPending && !a.hasPath && a.velocity == Vector2.Zero && Vector2.DistanceSquared(a.destination, reported) < 1e-6f;

    /// <summary>Whether the player may move: alive and <see cref="EntityState.Idle"/> or
    /// <see cref="EntityState.Moving"/>. The position itself is not examined.</summary>
    public bool IsValidDestination(Vector2 position) =>
        entity != null && entity.health > 0 && (entity.state == EntityState.Idle || entity.state == EntityState.Moving);

    /// <summary>Server: stops the owner and snaps it to the server's position.</summary>
    public void ResetMovement()
    {
        if (!ServerActive()) return;
        TargetRpc(resetMovement, position);
        SetDirty();
    }

    /// <summary>Server to the owner: stop and stand at <paramref name="resetPosition"/>.</summary>
    [TargetRpc]
    void TargetResetMovement(Vector2 resetPosition)
    {
        NavMeshAgent2D a = navAgent;
        a.ResetMovement();
        a.Warp(resetPosition);
    }

    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        writer.WriteVector2(position);
        writer.WriteFloat(navAgent.speed);
        if (!isServer) return;
        serialized = true;
        serializedPosition = position;
        serializedSpeed = navAgent.speed;
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        Vector2 serverPosition = reader.ReadVector2();
        float speed = reader.ReadFloat();
        if (!float.IsFinite(serverPosition.X) || !float.IsFinite(serverPosition.Y) || !float.IsFinite(speed))
        {
            Log.Warning($"NetworkNavMeshAgent.OnDeserialize: ignored an update with non-finite values, name={name}");
            return;
        }

        NavMeshAgent2D a = navAgent;
        if (!a.isOnNavMesh)
        {
            Log.Warning("NetworkNavMeshAgent.OnSerialize: agent not on NavMesh, name=" + name + " position=" + position + " new position=" + serverPosition);
            return;
        }
        if (!isOwned)
        {
            // Remote players walk to where the server has them.
            a.stoppingDistance = 0;
            a.speed = speed;
            a.destination = serverPosition;
        }
        if (Vector2.Distance(position, serverPosition) > 2 * a.speed)
            a.Warp(serverPosition);
    }
}
