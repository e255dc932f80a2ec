/*
 * Checks that updates and calls reach every observer exactly once and in order, for several
 * observer counts and after some observers have been replaced. Both tests drive the same three
 * rounds of changes and compare the replicas' recorded events with one expected list. A third test
 * raises the packet size and checks that many spawns are packed into datagrams larger than 1500
 * bytes and still arrive intact.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class ObserverSendTests
{
    // Observer counts around the send loop's look-ahead (it asks for connections some places ahead
    // of the one it writes to) and beyond the first size of its list of observers.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(70)]
    public void Every_observer_gets_each_update_and_call_once_in_the_order_they_were_made(int observers)
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(observers, templates: TestTemplates.Add);
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Player");
        GameObject thing = h.server.Spawn("Thing", Vector2.One);
        Stats stats = thing.GetComponent<Stats>()!;
        // The expected count is one player per client plus the thing. Changes made before everyone
        // sees it could reach a late client as part of the spawn, with no separate events.
        h.WaitUntil(() => h.clients.All(c => c.client.spawned.Count == observers + 1), "every client to see every object");

        ThreeRoundsOfChanges(h, stats);
        foreach (TestClient c in h.clients)
        {
            Stats replica = h.WaitForReplica(c, thing).GetComponent<Stats>()!;
            // Other kinds of event are filtered out, but order and duplicates are kept, so a
            // repeated or swapped delivery fails.
            Assert.Equal(ThreeRoundsSeen, replica.events.Where(e => e.StartsWith("RpcHit") || e.StartsWith("level")));
        }
    }

    [Fact]
    public void Observers_that_joined_in_the_places_of_departed_ones_get_each_update_once_in_order()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(12, templates: TestTemplates.Add);
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Player");
        GameObject thing = h.server.Spawn("Thing", Vector2.One);
        Stats stats = thing.GetComponent<Stats>()!;
        foreach (TestClient c in h.clients) h.WaitForReplica(c, thing);

        // Three of the twelve leave from scattered positions and four join, so the new ones
        // outnumber the gaps and 13 are connected.
        TestClient[] departed = [h.clients[2], h.clients[5], h.clients[9]];
        foreach (TestClient c in departed) h.server.Disconnect(c.connectionOnServer!, "bye");
        h.Step();
        for (int i = 0; i < 4; i++) h.SpawnPlayer(h.AddClient(), "Player");
        TestClient[] connected = h.clients.Except(departed).ToArray();
        foreach (TestClient c in connected) h.WaitForReplica(c, thing);
        // Makes sure the departed connections are really gone from the set before sending is
        // tested.
        Assert.Equal(connected.Length, thing.GetComponent<NetworkIdentity>()!.observerSet.Count);

        ThreeRoundsOfChanges(h, stats);
        foreach (TestClient c in connected)
        {
            Stats replica = h.FindReplica(c, thing)!.GetComponent<Stats>()!;
            h.WaitUntil(() => replica.events.Count(e => e.StartsWith("RpcHit")) == 3, $"{c} to get every call");
            Assert.Equal(ThreeRoundsSeen, replica.events.Where(e => e.StartsWith("RpcHit") || e.StartsWith("level")));
        }
    }

    // Three rounds of a call and an update, each past the sync interval, and what a replica then shows.
    static void ThreeRoundsOfChanges(NetworkTestHarness h, Stats stats)
    {
        // Each round steps far enough for its level to be sent by itself. Without that, 10, 11 and
        // 12 could merge into one update and the expected list would not match.
        for (int round = 0; round < 3; round++)
        {
            stats.level.value = 10 + round;
            stats.Hit(round, HitKind.Crit);
            h.Step(4);
        }
    }

    /// <summary>
    /// The call comes before the level in each round although the code sets the level first. The
    /// first entry starts from 1, the level the thing has when it spawns.
    /// </summary>
    static readonly string[] ThreeRoundsSeen =
    [
        "RpcHit 0 Crit", "level 1->10",
        "RpcHit 1 Crit", "level 10->11",
        "RpcHit 2 Crit", "level 11->12",
    ];

    [Fact]
    public void A_batch_grows_past_its_first_buffer_when_packets_are_larger()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        h.memoryNetwork!.maxPacketSize = 6000;
        int largest = 0;
        // Installed before the spawns, so it sees every datagram the server sends from here on and
        // keeps the largest size.
        h.memoryNetwork.serverSent = (_, datagram, _) => largest = Math.Max(largest, datagram.Length);
        h.SpawnPlayer(h.clients[0], "Player");
        h.Step(2);

        List<GameObject> things = new();
        for (int i = 0; i < 200; i++)
        {
            GameObject thing = h.server.Spawn("Thing", new Vector2(i, 0));
            thing.GetComponent<Stats>()!.title.value = $"thing number {i}";
            things.Add(thing);
        }
        // A single step after all 200 spawns lets them be sent together, which is what fills large
        // datagrams.
        h.Step();

        // The lower bound proves that a datagram passed 1500 bytes, the upper one that the raised
        // packet size was respected.
        Assert.InRange(largest, 1501, 6000);
        // 200 things and the player.
        h.WaitUntil(() => h.clients[0].client.spawned.Count == 201, "all spawns");
        foreach (GameObject thing in things)
            Assert.Equal(thing.GetComponent<Stats>()!.title.value, h.WaitForReplica(h.clients[0], thing).GetComponent<Stats>()!.title.value);
    }
}
