/*
 * Supplies the networked components and object templates that the networking tests spawn. Stats
 * turns its lifecycle callbacks, some field changes and most remote calls into strings in one
 * list, so a test can check both what ran and in which order. Its public methods pass a private
 * handler and the arguments to the base class's senders. Mover writes its own byte layout, and
 * ListVisibility answers from a set that the test edits. TestTemplates combines these components
 * under the names that tests spawn by.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Networking;

public enum HitKind : byte
{
    Normal = 0,
    Block = 1,
    Crit = 2,
}

/// <summary>A networked component with one of everything, recording what happens to it.</summary>
public sealed class Stats : NetworkBehaviour
{
    public readonly SyncVar<int> level = new(1);
    public readonly SyncVar<string> title = new("");
    public readonly SyncList<int> items = new();
    public readonly SyncDictionary<string, double> cooldowns = new();
    public readonly SyncVar<GameObject?> target = new();

    /// <summary>
    /// Every recorder appends to this one list, so the relative order of callbacks, field changes
    /// and remote calls is kept.
    /// </summary>
    public readonly List<string> events = new();

    protected internal override void Awake()
    {
        // The handlers are attached here, so a change made before Awake leaves no entry. Setting
        // level from 1 to 9 is recorded as "level 1->9"; title and target have no handler and
        // leave none.
        events.Add("Awake");
        level.onChanged += (o, n) => events.Add($"level {o}->{n}");
        items.onChange += (op, i, o, n) => events.Add($"items {op} {i} {o} {n}");
        cooldowns.onChange += (op, k, o, n) => events.Add($"cooldowns {op} {k} {o} {n}");
    }

    protected internal override void Start() => events.Add("Start");

    public override void OnStartServer() => events.Add("OnStartServer");

    /// <summary>
    /// The values are read at the moment of the call, so the entry shows which state the client
    /// already had when the callback ran.
    /// </summary>
    public override void OnStartClient() => events.Add($"OnStartClient level={level.value} items={items.Count}");

    public override void OnStartLocalPlayer() => events.Add("OnStartLocalPlayer");

    public override void OnStopClient() => events.Add("OnStopClient");

    public override void OnStopServer() => events.Add("OnStopServer");

    public void SetLevel(int value) => Command(CmdSetLevel, value);

    public void Move(Vector2 to, float speed) => Command(CmdMove, to, speed);

    public void Hit(int amount, HitKind kind) => Rpc(RpcHit, amount, kind);

    public void Info(string text) => TargetRpc(TargetInfo, text);

    public void Ping() => Rpc(RpcPing);

    [Command]
    void CmdSetLevel(int value) => level.value = value;

    [Command(channel = Channels.Unreliable)]
    void CmdMove(Vector2 to, float speed)
    {
        events.Add($"CmdMove {to.X},{to.Y} {speed}");
        position = to;
    }

    [ClientRpc]
    void RpcHit(int amount, HitKind kind) => events.Add($"RpcHit {amount} {kind}");

    [ClientRpc(channel = Channels.Unreliable)]
    void RpcPing() => events.Add("RpcPing");

    [TargetRpc]
    void TargetInfo(string text) => events.Add($"TargetInfo {text}");
}

/// <summary>A component with its own serialization layout.</summary>
public sealed class Mover : NetworkBehaviour
{
    public Vector2 velocity;
    public float speed;

    public override void OnSerialize(NetworkWriter writer, bool initialState)
    {
        // OnDeserialize must read in this same order, vector first and then float. Both ignore
        // initialState, so a first state and a later update share one layout.
        writer.WriteVector2(velocity);
        writer.WriteFloat(speed);
    }

    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        velocity = reader.ReadVector2();
        speed = reader.ReadFloat();
    }
}

/// <summary>Shows the object only to connections listed in <see cref="allowed"/>.</summary>
public sealed class ListVisibility : NetworkVisibility
{
    public readonly HashSet<NetworkConnection> allowed = new();

    /// <summary>
    /// Adds to the given set and removes nothing from it. Editing allowed runs neither method by
    /// itself.
    /// </summary>
    public override void OnRebuildObservers(HashSet<NetworkConnection> observers, bool initial) => observers.UnionWith(allowed);

    public override bool OnCheckObserver(NetworkConnection connection) => allowed.Contains(connection);
}

public static class TestTemplates
{
    public static void Add(TemplateCatalog t)
    {
        t.Add(new CodeTemplate("Thing", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Stats>();
        }));
        t.Add(new CodeTemplate("Player", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Stats>();
            go.AddComponent<Mover>();
        }));
        // A new object's allowed set is empty, so OnCheckObserver answers false for each
        // connection until a test adds one.
        t.Add(new CodeTemplate("Secret", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Stats>();
            go.AddComponent<ListVisibility>();
        }));
    }
}
