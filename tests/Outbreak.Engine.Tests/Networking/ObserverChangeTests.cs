using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>An object's calls and updates go to its observers of the moment: after a rebuild that
/// only removes, one that only adds, and a disconnect.</summary>
public class ObserverChangeTests
{
    [Fact]
    public void Calls_and_updates_follow_the_observers_after_each_kind_of_change()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(3, templates: TestTemplates.Add);
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Player");
        NetworkConnection[] connections = h.clients.Select(c => c.connectionOnServer!).ToArray();
        GameObject secret = h.serverWorld.Instantiate("Secret", default);
        ListVisibility visibility = secret.GetComponent<ListVisibility>()!;
        visibility.allowed.UnionWith(connections);
        h.server.Spawn(secret);
        Stats stats = secret.GetComponent<Stats>()!;
        stats.Hit(0, HitKind.Normal);
        stats.level.value = 4;
        h.Step(3);
        List<(int connectionId, ushort messageId, uint netId)> sent = new();
        h.memoryNetwork!.serverSent = (connectionId, datagram, _) => sent.AddRange(MessagesIn(connectionId, datagram));

        // Only a removal: the first client no longer gets the object's calls and updates.
        visibility.allowed.Remove(connections[0]);
        secret.GetComponent<NetworkIdentity>()!.RebuildObservers();
        stats.Hit(1, HitKind.Normal);
        stats.level.value = 5;
        h.Step(3);
        Assert.Equal(new[] { InternalMessages.destroy }, sent.Where(m => m.connectionId == connections[0].connectionId && m.netId == stats.netId).Select(m => m.messageId));
        Assert.Contains((connections[1].connectionId, InternalMessages.remoteCall, stats.netId), sent);
        Assert.Contains((connections[2].connectionId, InternalMessages.sync, stats.netId), sent);

        // Only an addition: it gets them again.
        visibility.allowed.Add(connections[0]);
        secret.GetComponent<NetworkIdentity>()!.RebuildObservers();
        h.Step(3);
        stats.Hit(2, HitKind.Crit);
        stats.level.value = 6;
        h.Step(3);
        Stats replica0 = h.FindReplica(h.clients[0], stats)!;
        Assert.Equal(["RpcHit 2 Crit"], replica0.events.Where(e => e.StartsWith("RpcHit", StringComparison.Ordinal)));
        Assert.Equal(6, replica0.level.value);

        // A disconnect takes the connection out.
        h.server.Disconnect(connections[1]);
        stats.Hit(3, HitKind.Block);
        stats.level.value = 7;
        h.Step(3);
        Assert.Equal([connections[0], connections[2]], secret.GetComponent<NetworkIdentity>()!.observers.OrderBy(c => c.connectionId));
        Assert.Equal(["RpcHit 2 Crit", "RpcHit 3 Block"], replica0.events.Where(e => e.StartsWith("RpcHit", StringComparison.Ordinal)));
        Assert.Equal(7, h.FindReplica(h.clients[2], stats)!.level.value);
    }

    /// <summary>Each message of a datagram: its id and the net id its body starts with (updates,
    /// calls and destroys start with the object's).</summary>
    static List<(int, ushort, uint)> MessagesIn(int connectionId, ReadOnlySpan<byte> datagram)
    {
        List<(int, ushort, uint)> found = new();
        NetworkReader r = new(datagram.ToArray());
        while (r.remaining > 0)
        {
            (ushort id, ReadOnlyMemory<byte> body) = MessageFraming.Next(r);
            found.Add((connectionId, id, body.Length >= 4 ? BitConverter.ToUInt32(body.Span) : 0));
        }
        return found;
    }
}
