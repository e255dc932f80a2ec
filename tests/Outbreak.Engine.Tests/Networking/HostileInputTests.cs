/*
 * Pushes broken, unauthorised and excessive messages at a running server and checks that its state
 * and its other clients are unaffected. The fuzzing test hands datagrams straight to
 * server.Receive and compares text snapshots of the server taken before and after. The other two
 * tests check the limits that end a connection: one sends repeated unreadable input, the other
 * sends well-formed calls faster than the message budget allows.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class HostileInputTests
{
    /// <summary>
    /// Builds the body in its own writer first, because FrameBody needs the finished bytes to frame
    /// them under the id.
    /// </summary>
    static byte[] Frame(ushort id, Action<NetworkWriter> body)
    {
        NetworkWriter b = new();
        body(b);
        NetworkWriter f = new();
        MessageFraming.FrameBody(f, id, b.span);
        return f.ToArray();
    }

    /// <summary>
    /// Flattens the spawned objects and the connection count into one string, so a single
    /// comparison covers them all. Objects are sorted by net id to keep the text independent of
    /// enumeration order. The event count is included so that a call which ran without changing a
    /// field still shows. Each spawned object must have a Stats, or this throws.
    /// </summary>
    static string Snapshot(NetworkTestHarness h) =>
        string.Join(";", h.server.spawned.Values.OrderBy(i => i.netId).Select(i =>
        {
            Stats s = i.GetComponent<Stats>()!;
            return $"{i.netId}:{i.gameObject.position}:{s.level.value}:{s.title.value}:{string.Join(",", s.items)}:{s.cooldowns.Count}:{s.events.Count}";
        })) + $"|{h.server.connections.Count}";

    [Fact]
    public void Random_and_mutated_messages_never_crash_or_change_the_server()
    {
        // The limits are lifted so far that neither the fault count nor the rate budgets can end
        // the connection during the run. With ordinary limits it would be cut off early and the
        // remaining datagrams would test nothing.
        NetworkServerOptions options = new() { maxFaults = int.MaxValue, messagesPerSecond = 1e9, messageBurst = 1e9, bytesPerSecond = 1e12, byteBurst = 1e12 };
        using NetworkTestHarness h = NetworkTestHarness.Start(2, templates: TestTemplates.Add, options: options);
        GameObject p0 = h.SpawnPlayer(h.clients[0], "Player", configure: go => go.GetComponent<Stats>()!.items.Add(1));
        GameObject thing = h.server.Spawn("Thing", Vector2.One);
        h.Step(3);
        // Client 1 owns nothing, so no message it can send may change anything.
        NetworkConnection attacker = h.clients[1].connectionOnServer!;
        uint playerId = p0.GetComponent<NetworkIdentity>()!.netId;
        uint thingId = thing.GetComponent<NetworkIdentity>()!.netId;
        ushort call = NetworkMessages.IdFor(typeof(RemoteCallMessage));
        // Well-formed messages used as seeds for mutation. They get past framing, so the mutated
        // copies reach the deeper checks: ownership, call index, arguments, and message types that
        // a server should not act on.
        List<byte[]> valid =
        [
            RemoteCallTests.RawCall(playerId, 0, RemoteCallTests.CallIndex("CmdSetLevel"), w => w.WriteInt(5)),
            RemoteCallTests.RawCall(thingId, 0, RemoteCallTests.CallIndex("CmdMove"), w => { w.WriteVector2(new Vector2(9, 9)); w.WriteFloat(1); }),
            RemoteCallTests.RawCall(playerId, 0, RemoteCallTests.CallIndex("RpcHit"), w => { w.WriteInt(5); w.WriteByte(1); }),
            RemoteCallTests.RawCall(playerId, 1, 0),
            Frame(NetworkMessages.IdFor(typeof(PongMessage)), w => { w.WriteDouble(0); w.WriteDouble(0); }),
            Frame(NetworkMessages.IdFor(typeof(SyncMessage)), w => { w.WriteUInt(playerId); w.WriteVarUInt(1); w.WriteVarUInt(5); w.WriteInt(1); w.WriteByte(0); }),
            Frame(NetworkMessages.IdFor(typeof(SpawnMessage)), w => { w.WriteUInt(99); w.WriteString("Thing"); }),
            Frame(call, w => { }),
        ];
        string before = Snapshot(h);
        // The fixed seed makes a failing run repeatable.
        Random random = new(12345);
        for (int i = 0; i < 20000; i++)
        {
            byte[] datagram;
            // One datagram in four, 5000 of the 20000, is pure noise of 0 to 79 bytes. The others
            // start from a seed message and get one to three mutations.
            if (i % 4 == 0)
            {
                datagram = new byte[random.Next(0, 80)];
                random.NextBytes(datagram);
            }
            else
            {
                byte[] source = valid[random.Next(valid.Count)];
                List<byte> bytes = new(source);
                int mutations = random.Next(1, 4);
                // A removal can empty the list, and indexing an empty list would throw in the test
                // itself, hence the check on Count.
                for (int m = 0; m < mutations && bytes.Count > 0; m++)
                {
                    switch (random.Next(4))
                    {
                        case 0: bytes[random.Next(bytes.Count)] = (byte)random.Next(256); break;
                        case 1: bytes.RemoveRange(random.Next(bytes.Count), 1); break;
                        case 2: bytes.Insert(random.Next(bytes.Count + 1), (byte)random.Next(256)); break;
                        // Appending a whole message makes datagrams in which a good frame may
                        // follow a damaged one.
                        default: bytes.AddRange(valid[random.Next(valid.Count)]); break;
                    }
                }
                datagram = bytes.ToArray();
            }
            h.server.Receive(attacker, datagram);
            // Stepping now and then, 20 times in all, lets the server run its updates on whatever
            // state the input left behind.
            if (i % 1000 == 0) h.Step();
        }
        h.Step(3);
        Assert.Equal(before, Snapshot(h));
        // Guards against a hollow pass: more than 10000 faults shows that the input really was
        // examined and refused.
        Assert.True(h.server.faultsTotal > 10000);

        // The server still serves its honest client.
        Stats mine = h.FindReplica(h.clients[0], p0)!.GetComponent<Stats>()!;
        mine.SetLevel(3);
        h.WaitUntil(() => p0.GetComponent<Stats>()!.level.value == 3, "an honest command after the fuzzing");
    }

    [Fact]
    public void A_connection_that_keeps_sending_garbage_is_disconnected_and_logged_at_most_once_a_second()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(2, templates: TestTemplates.Add);
        using LogCapture log = LogCapture.Start();
        NetworkConnection attacker = h.clients[1].connectionOnServer!;
        // The calls are made directly with no step between them, so they all fall within the same
        // second of the log limit.
        for (int i = 0; i < 100; i++) h.server.Receive(attacker, new byte[] { 0xFF, 0xFF, 0x01, 0x00 });
        Assert.False(attacker.isConnected);
        // Single allows exactly one such line for the whole burst. The disconnect is logged as a
        // line of its own.
        Assert.Single(log.messages, m => m.StartsWith($"Connection {attacker.connectionId}: dropped", StringComparison.Ordinal));
        Assert.Contains($"Connection {attacker.connectionId} disconnected: too many invalid messages", log.messages);
        // The client learns of the disconnect only as the harness steps, so its state and the
        // reason text cannot be checked at once.
        h.WaitUntil(() => !h.clients[1].client.active, "the client to see the disconnect");
        Assert.Equal("too many invalid messages", h.clients[1].client.disconnectInfo!.Value.text);
        Assert.True(h.clients[0].client.isConnected);
    }

    [Fact]
    public void A_flood_of_valid_messages_beyond_the_budget_is_dropped_and_then_disconnected()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add,
            options: new NetworkServerOptions { messagesPerSecond = 100, messageBurst = 100, maxFaults = 30 });
        GameObject p0 = h.SpawnPlayer(h.clients[0], "Player");
        Stats mine = h.WaitForReplica(h.clients[0], p0).GetComponent<Stats>()!;
        // Ninety calls fit in the burst of 100, so the client must still be connected after them.
        for (int i = 0; i < 90; i++) mine.Move(new Vector2(i, 0), 1);
        h.Step(2);
        Assert.True(h.clients[0].client.isConnected);
        // Even a full allowance of 100 leaves about 200 of these 300 calls over budget, far beyond
        // the 30 faults permitted.
        for (int i = 0; i < 300; i++) mine.Move(new Vector2(i, 0), 1);
        h.WaitUntil(() => !h.clients[0].client.active, "the flooding client to be dropped");
    }
}
