using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>A frame's state updates reach the observers' batches on one thread or on several: the
/// transport must see the same datagrams in the same order either way, also when batches fill up in
/// the middle of the updates. The observer lists the sending loops walk follow every change of the
/// observers.</summary>
public class UpdateDeliveryTests
{
    const int Clients = 7;

    [Fact]
    public void Updates_filled_in_on_several_threads_leave_as_the_same_datagrams_in_the_same_order()
    {
        List<Datagram> serial = Run(parallelThreshold: int.MaxValue);
        List<Datagram> parallel = Run(parallelThreshold: 0);

        Assert.Equal(serial.Count, parallel.Count);
        for (int i = 0; i < serial.Count; i++)
        {
            Assert.Equal(serial[i].frame, parallel[i].frame);
            Assert.Equal(serial[i].connectionId, parallel[i].connectionId);
            Assert.Equal(serial[i].bytes, parallel[i].bytes);
        }
        // The packets are small enough that batches fill up while the updates are queued, so datagrams
        // also leave in the middle of a frame, not only when the batches are flushed at its end.
        Assert.Contains(serial.GroupBy(d => (d.frame, d.connectionId)), g => g.Count() > 2);
    }

    [Fact]
    public void Calls_and_updates_follow_the_observers_after_each_kind_of_change()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(3, templates: TestTemplates.Add,
            configureServer: s => s.parallelUpdateThreshold = 0);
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

    readonly record struct Datagram(int frame, int connectionId, byte[] bytes);

    /// <summary>A seeded world of many changing objects, some seen by every client and some by a
    /// few, with remote calls between the frames and observers that change; every datagram the
    /// server sends, by frame.</summary>
    static List<Datagram> Run(int parallelThreshold)
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(Clients, templates: TestTemplates.Add,
            configureServer: s => s.parallelUpdateThreshold = parallelThreshold);
        h.memoryNetwork!.maxPacketSize = 180;
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Player");
        Random random = new(7);
        List<Stats> objects = new();
        List<ListVisibility> secrets = new();
        for (int i = 0; i < 60; i++)
        {
            GameObject go = h.serverWorld.Instantiate(i % 3 == 2 ? "Secret" : "Thing", default);
            if (go.GetComponent<ListVisibility>() is ListVisibility v)
            {
                secrets.Add(v);
                foreach (TestClient c in h.clients)
                    if (random.Next(2) == 0) v.allowed.Add(c.connectionOnServer!);
            }
            Stats stats = go.GetComponent<Stats>()!;
            stats.syncInterval = random.Next(3) == 0 ? 0.1f : 0f;
            h.server.Spawn(go);
            objects.Add(stats);
        }
        h.Step(3);

        List<Datagram> sent = new();
        int frame = 0;
        h.memoryNetwork.serverSent = (connectionId, datagram, _) => sent.Add(new Datagram(frame, connectionId, datagram.ToArray()));
        for (frame = 0; frame < 40; frame++)
        {
            for (int k = 0; k < 50; k++)
            {
                Stats stats = objects[random.Next(objects.Count)];
                switch (random.Next(5))
                {
                    case 0: stats.level.value = random.Next(1000); break;
                    case 1: stats.title.value = new string('x', random.Next(40)); break;
                    case 2: stats.items.Add(random.Next(100)); break;
                    case 3: stats.cooldowns["c" + random.Next(4)] = random.Next(10); break;
                    default: stats.Hit(random.Next(50), HitKind.Normal); break;
                }
            }
            if (frame % 10 == 5)
            {
                ListVisibility v = secrets[random.Next(secrets.Count)];
                v.allowed.Clear();
                foreach (TestClient c in h.clients)
                    if (random.Next(2) == 0) v.allowed.Add(c.connectionOnServer!);
                v.netIdentity.RebuildObservers();
            }
            h.Step();
        }
        h.memoryNetwork.serverSent = null;
        return sent;
    }
}
