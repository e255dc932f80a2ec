using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Navigation;
using Outbreak.Engine.Networking;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Navigation;

/// <summary>
/// Replicates the movement of an agent whose destination the server decides (monsters, pets,
/// mounts). The server's agent is the truth: while it follows a path, clients get its destination
/// and walk there themselves; without a path they get its velocity and keep applying it. A jump
/// farther than the agent's speed in one frame counts as a teleport and is sent as a warp.
///
/// State layout: position, speed, has-path flag, then destination and stopping distance, or velocity.
/// </summary>
public sealed class NetworkNavMeshAgent2D : NetworkBehaviour
{
    /// <summary>The object's agent; found on the object when not configured.</summary>
    public NavMeshAgent2D? agent;

    /// <summary>Client: velocity to keep applying while the server's agent moves without a path.</summary>
    public Vector2 requiredVelocity;

    /// <summary>Server: position at the previous frame, for teleport detection.</summary>
    public Vector2 lastUpdatePosition;

    /// <summary>Server: destination last sent.</summary>
    public Vector2 lastSerializedDestination;

    /// <summary>Server: velocity last sent.</summary>
    public Vector2 lastSerializedVelocity;

    /// <summary>Server: whether the agent had a path in the previous frame.</summary>
    public bool hadPath;

    // Named once: checked every frame for every monster that moves.
    static readonly RemoteCallName<Vector2> warped = new(typeof(NetworkNavMeshAgent2D), nameof(RpcWarped));

    NavMeshAgent2D navAgent => agent ?? throw new InvalidOperationException($"{nameof(NetworkNavMeshAgent2D)} on '{name}' needs a {nameof(NavMeshAgent2D)}");

    /// <summary>The agent has a path or one is being computed.</summary>
    public bool HasPath => navAgent.hasPath || navAgent.pathPending;

    protected override void Awake()
    {
        agent ??= GetComponent<NavMeshAgent2D>();
        _ = navAgent;
        lastUpdatePosition = position;
    }

    public override void OnStartServer() => lastUpdatePosition = position;

    protected override void Update()
    {
        if (isServer) UpdateServer();
        else if (isClient) UpdateClient();
    }

    void UpdateServer()
    {
        NavMeshAgent2D a = navAgent;
        bool hasPath = HasPath;
        if (hasPath)
        {
            if (a.destination != lastSerializedDestination) SetDirty();
        }
        else if (a.velocity != lastSerializedVelocity)
        {
            SetDirty();
        }
        else if (Vector2.Distance(position, lastUpdatePosition) > a.speed)
        {
            // Moved farther in one frame than the agent can walk in a second: teleported.
            Rpc(warped, position);
        }
        else if (hadPath)
        {
            SetDirty(); // the path just ended
        }
        lastUpdatePosition = position;
        hadPath = hasPath;
    }

    void UpdateClient()
    {
        if (requiredVelocity == Vector2.Zero) return;
        NavMeshAgent2D a = navAgent;
        a.ResetMovement();
        a.velocity = requiredVelocity;
    }

    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        NavMeshAgent2D a = navAgent;
        writer.WriteVector2(position);
        writer.WriteFloat(a.speed);
        bool hasPath = HasPath;
        writer.WriteBool(hasPath);
        if (hasPath)
        {
            Vector2 destination = a.destination;
            writer.WriteVector2(destination);
            writer.WriteFloat(a.stoppingDistance);
            lastSerializedDestination = destination;
        }
        else
        {
            Vector2 velocity = a.velocity;
            writer.WriteVector2(velocity);
            lastSerializedVelocity = velocity;
        }
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        Vector2 serverPosition = reader.ReadVector2();
        float speed = reader.ReadFloat();
        bool hasPath = reader.ReadBool();
        Vector2 destination = default, velocity = default;
        float stoppingDistance = 0;
        if (hasPath)
        {
            destination = reader.ReadVector2();
            stoppingDistance = reader.ReadFloat();
        }
        else
        {
            velocity = reader.ReadVector2();
        }
        if (!IsFinite(serverPosition) || !float.IsFinite(speed) || !IsFinite(destination) ||
            !float.IsFinite(stoppingDistance) || !IsFinite(velocity))
        {
            Log.Warning($"NetworkNavMeshAgent.OnDeserialize: ignored an update with non-finite values, name={name}");
            return;
        }

        NavMeshAgent2D a = navAgent;
        a.speed = speed;
        // Warp first: a warp drops the path, so the new destination must come after it.
        if (Vector2.Distance(position, serverPosition) > 2 * a.speed && a.isOnNavMesh)
            a.Warp(serverPosition);
        if (hasPath)
        {
            if (a.isOnNavMesh)
            {
                a.stoppingDistance = stoppingDistance;
                a.destination = destination;
            }
            else
            {
                Log.Warning("NetworkNavMeshAgent.OnDeserialize: agent not on NavMesh, name=" + name + " position=" + position + " destination=" + destination);
            }
            requiredVelocity = Vector2.Zero;
        }
        else
        {
            a.ResetPath();
            requiredVelocity = velocity;
        }
    }

    /// <summary>Every observer: the server's agent was teleported to <paramref name="position"/>.</summary>
    [ClientRpc]
    void RpcWarped(Vector2 position) => navAgent.Warp(position);

    static bool IsFinite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
