using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>
/// Once a component's changes were sent, its lists and dictionaries forget them: a change a later
/// update carried again would be applied twice on the client (a list growing the same items again).
/// The fields here start with items from their initialisers, which are recorded before the field
/// belongs to its component.
/// </summary>
public class ChangeClearingTests
{
    public sealed class Seeded : NetworkBehaviour
    {
        public readonly SyncVar<int> level = new(1);
        public readonly SyncList<int> items = new() { 1, 2 };
        public readonly SyncDictionary<string, int> counts = new() { ["a"] = 1 };
        public readonly SyncList<int> other = new();
    }

    public static TheoryData<string, Action<Seeded>[]> Frames => new()
    {
        { "a seeded list changes after another field", [s => s.level.value = 2, s => s.items.Add(3)] },
        { "a seeded list changes first", [s => s.items.Add(3), s => s.items.Add(4)] },
        { "a seeded dictionary changes after another field", [s => s.other.Add(7), s => s.counts["b"] = 2] },
        { "a seeded dictionary changes first", [s => s.counts["a"] = 5, s => s.counts["b"] = 2] },
        { "lists change in turn", [s => s.other.Add(7), s => s.items.Add(3), s => s.other.Add(8), s => s.items.RemoveAt(0)] },
        { "a list clears and refills", [s => { s.items.Clear(); s.items.Add(9); }, s => s.level.value = 3, s => s.items.Add(10)] },
        { "everything changes at once", [s => { s.level.value = 4; s.items.Add(3); s.counts.Remove("a"); s.other.Add(1); }, s => s.items.Add(4)] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Replica_matches_after_each_update(string name, Action<Seeded>[] frames)
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: t =>
            t.Add(new CodeTemplate("Seeded", go =>
            {
                go.AddComponent<NetworkIdentity>();
                go.AddComponent<Seeded>();
            })));
        GameObject go = h.SpawnPlayer(h.clients[0], "Seeded", Vector2.Zero);
        Seeded s = go.GetComponent<Seeded>()!;
        Seeded r = h.WaitForReplica(h.clients[0], go).GetComponent<Seeded>()!;

        for (int f = 0; f < frames.Length; f++)
        {
            frames[f](s);
            h.Step(10); // past the sync interval, and delivered
            Assert.True(s.level.value == r.level.value, $"{name}, update {f}: level");
            Assert.True(s.items.SequenceEqual(r.items), $"{name}, update {f}: items [{string.Join(",", r.items)}] on the client, [{string.Join(",", s.items)}] on the server");
            Assert.True(s.other.SequenceEqual(r.other), $"{name}, update {f}: other");
            Assert.True(s.counts.OrderBy(p => p.Key).SequenceEqual(r.counts.OrderBy(p => p.Key)), $"{name}, update {f}: counts");
            // A dictionary's repeated change may leave the same state, so each one's next delta is read too.
            Assert.Equal([0, 0, 0], new[] { PendingChanges(s.items), PendingChanges(s.counts), PendingChanges(s.other) });
        }
    }

    static ulong PendingChanges(SyncObject field)
    {
        NetworkWriter writer = new();
        field.WriteDelta(writer);
        return new NetworkReader(writer.ToArray()).ReadVarUInt();
    }
}
