using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Entities;

/// <summary>
/// A server and one client joined in memory. The client's player object is a <see cref="ProbeEntity"/>
/// at the origin, so entities spawned near it are observed: their state machines run, and what the
/// server sends them arrives on the client's replicas.
/// </summary>
public sealed class ObservedEntities : IDisposable
{
    public ObservedEntities()
    {
        harness = NetworkTestHarness.Start(1, templates: EntityTestWorld.AddTemplates);
        client = harness.clients[0];
        GameObject go = harness.SpawnPlayer(client, EntityTestWorld.Template, Vector2.Zero);
        player = go.GetComponent<ProbeEntity>()!;
        harness.WaitForReplica(client, go);
    }

    public NetworkTestHarness harness { get; }

    public TestClient client { get; }

    /// <summary>The client's own player entity, on the server.</summary>
    public ProbeEntity player { get; }

    public World serverWorld => harness.serverWorld;

    /// <summary>Spawns an entity configured by <paramref name="configure"/> and waits for its replica.</summary>
    public ProbeEntity Spawn(Vector2 at = default, Action<ProbeEntity>? configure = null)
    {
        GameObject go = harness.serverWorld.Instantiate(EntityTestWorld.Template, at);
        ProbeEntity entity = go.GetComponent<ProbeEntity>()!;
        configure?.Invoke(entity);
        harness.server.Spawn(go);
        harness.WaitForReplica(client, go);
        return entity;
    }

    /// <summary>The client's replica of a server entity.</summary>
    public ProbeEntity Replica(ProbeEntity serverEntity) =>
        harness.FindReplica(client, serverEntity) ?? throw new InvalidOperationException($"{serverEntity.name} has no replica");

    public void WaitUntil(Func<bool> condition, string description) => harness.WaitUntil(condition, description);

    public void Dispose() => harness.Dispose();
}
