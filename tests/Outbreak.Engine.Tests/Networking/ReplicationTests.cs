/*
 * Checks how objects of the server appear and change on clients: spawning, field and collection
 * updates, visibility, destruction, disconnects, object references and the clock. Each test starts
 * its own harness, changes something on one side, steps or waits until a condition holds, and then
 * compares the two sides. The server's object and a client's replica are separate instances, so
 * replicas are fetched through WaitForReplica or FindReplica. A client observes nothing until it
 * has a player, which is why many tests spawn one before they look for anything else.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

public class ReplicationTests
{
    static NetworkTestHarness Start(int clients = 1) => NetworkTestHarness.Start(clients, templates: TestTemplates.Add);

    [Fact]
    public void Spawned_object_appears_with_its_full_state_and_lifecycle_order()
    {
        using NetworkTestHarness h = Start();
        // The callback sets up the object as part of spawning, so level 7 and the item belong to
        // the state the client first receives and not to a later update.
        GameObject player = h.SpawnPlayer(h.clients[0], "Player", new Vector2(3, 4), go =>
        {
            go.GetComponent<Stats>()!.level.value = 7;
            go.GetComponent<Stats>()!.items.Add(5);
        });
        Stats stats = player.GetComponent<Stats>()!;

        GameObject replica = h.WaitForReplica(h.clients[0], player);
        Stats r = replica.GetComponent<Stats>()!;
        Assert.Equal(new Vector2(3, 4), replica.position);
        Assert.Equal(7, r.level.value);
        Assert.Equal([5], r.items);
        Assert.True(r.isLocalPlayer);
        Assert.True(r.isOwned);
        Assert.True(r.isClient);
        Assert.False(r.isServer);
        Assert.Same(replica.GetComponent<NetworkIdentity>(), h.clients[0].client.localPlayer);
        // OnStartClient already sees level 7 and one item, so the state is applied before the
        // lifecycle calls. No change callback is in the list: the first state does not count as a
        // change.
        Assert.Equal(["Awake", "OnStartClient level=7 items=1", "OnStartLocalPlayer", "Start"], r.events);
        // Only the first three events are compared, so whatever the server's object records later
        // does not matter here.
        Assert.Equal(["Awake", "OnStartServer", "Start"], stats.events.Take(3));
        Assert.NotSame(player, replica);
    }

    [Fact]
    public void Field_list_and_dictionary_changes_arrive_in_order_with_callbacks()
    {
        using NetworkTestHarness h = Start();
        GameObject player = h.SpawnPlayer(h.clients[0], "Player");
        Stats s = player.GetComponent<Stats>()!;
        Stats r = h.WaitForReplica(h.clients[0], player).GetComponent<Stats>()!;
        // Drops the lifecycle events of the spawn, so that the list below holds nothing but the
        // changes.
        r.events.Clear();

        s.level.value = 2;
        s.items.Add(10);
        s.items.Add(20);
        // The list goes from [10, 20] to [5, 10, 20], then [5, 11, 20], and ends as [5, 11].
        s.items.Insert(0, 5);
        s.items[1] = 11;
        s.items.RemoveAt(2);
        s.cooldowns["Fireball"] = 1.5;
        s.cooldowns["Fireball"] = 2.5;
        s.cooldowns.Add("Heal", 3);
        s.cooldowns.Remove("Heal");
        // All changes were made without a step between them, so the test expects them to arrive
        // together and waits for the level alone.
        h.WaitUntil(() => r.level.value == 2, "level update");

        Assert.Equal([5, 11], r.items);
        Assert.Equal(2.5, r.cooldowns["Fireball"]);
        Assert.False(r.cooldowns.ContainsKey("Heal"));
        // A list line gives the operation, index, old and new value; a dictionary line has the key
        // in place of the index. Where there is no old or no new value, a 0 stands there.
        Assert.Equal([
            "level 1->2",
            "items Add 0 0 10",
            "items Add 1 0 20",
            "items Insert 0 0 5",
            "items Set 1 10 11",
            "items RemoveAt 2 20 0",
            "cooldowns Add Fireball 0 1.5",
            "cooldowns Set Fireball 1.5 2.5",
            "cooldowns Add Heal 0 3",
            "cooldowns Remove Heal 3 0",
        ], r.events);

        s.items.Clear();
        s.items.Add(1);
        // The replica held two items, so a count of 1 is reached only once both the clear and the
        // add have arrived.
        h.WaitUntil(() => r.items.Count == 1, "list clear");
        Assert.Equal([1], r.items);
    }

    [Fact]
    public void Changes_are_sent_at_most_once_per_sync_interval()
    {
        using NetworkTestHarness h = Start();
        GameObject player = h.SpawnPlayer(h.clients[0], "Player");
        Stats s = player.GetComponent<Stats>()!;
        s.syncInterval = 0.5f;
        Stats r = h.WaitForReplica(h.clients[0], player).GetComponent<Stats>()!;
        r.events.Clear();

        // One change per frame for one simulated second: at most three updates can arrive.
        for (int i = 0; i < 30; i++)
        {
            s.level.value = 100 + i;
            h.Step();
        }
        // Lets the interval run out once more, so that the last change, 100 + 29 = 129, gets
        // through as well.
        h.Step(20);
        Assert.Equal(129, r.level.value);
        // Each update that arrives with a new level records one event, however many values were
        // skipped in between. Without the interval there could be up to 30.
        int updates = r.events.Count(e => e.StartsWith("level", StringComparison.Ordinal));
        Assert.InRange(updates, 2, 3);
    }

    [Fact]
    public void Custom_serialization_is_used_for_spawn_and_updates()
    {
        using NetworkTestHarness h = Start();
        GameObject player = h.SpawnPlayer(h.clients[0], "Player", configure: go =>
        {
            go.GetComponent<Mover>()!.velocity = new Vector2(1, 2);
            go.GetComponent<Mover>()!.speed = 3.5f;
        });
        Mover m = player.GetComponent<Mover>()!;
        Mover r = h.WaitForReplica(h.clients[0], player).GetComponent<Mover>()!;
        Assert.Equal(new Vector2(1, 2), r.velocity);

        m.speed = 5;
        // Gives an update time to arrive, so that the unchanged speed below means it was not sent
        // rather than that it is still on its way.
        h.Step(3);
        Assert.Equal(3.5f, r.speed); // not marked changed: nothing sent
        m.SetDirty();
        h.WaitUntil(() => r.speed == 5, "custom update");
    }

    [Fact]
    public void Late_joining_observer_gets_the_current_state_exactly_once()
    {
        using NetworkTestHarness h = Start();
        GameObject thing = h.serverWorld.Instantiate("Thing");
        h.server.Spawn(thing);
        h.SpawnPlayer(h.clients[0], "Player");
        Stats s = thing.GetComponent<Stats>()!;
        h.WaitForReplica(h.clients[0], thing);
        // Set only after the first client has its replica, and long enough that the later changes
        // are still waiting when the second client joins.
        s.syncInterval = 10;
        s.items.Add(1);
        s.level.value = 5;
        h.Step();
        s.items.Add(2);
        s.level.value = 6; // pending: the interval has not passed

        TestClient late = h.AddClient();
        h.SpawnPlayer(late, "Player");
        Stats lateReplica = h.WaitForReplica(late, thing).GetComponent<Stats>()!;
        Stats early = h.FindReplica(h.clients[0], s)!;
        h.Step(5);
        // The pending add of 2 is already part of the state the late client spawns with. Sent to
        // it again as a change, it would give [1, 2, 2].
        Assert.Equal([1, 2], lateReplica.items);
        Assert.Equal(6, lateReplica.level.value);
        // The early observer must end up with the pending changes too, although its interval is 10
        // seconds.
        Assert.Equal([1, 2], early.items);
        Assert.Equal(6, early.level.value);
    }

    [Fact]
    public void Destroyed_object_disappears_from_clients()
    {
        using NetworkTestHarness h = Start(2);
        h.SpawnPlayer(h.clients[0], "Player");
        h.SpawnPlayer(h.clients[1], "Player");
        GameObject thing = h.server.Spawn("Thing", Vector2.Zero);
        Stats r0 = h.WaitForReplica(h.clients[0], thing).GetComponent<Stats>()!;
        h.WaitForReplica(h.clients[1], thing);

        // The id and the component are fetched before the object is destroyed, because the checks
        // afterwards need both.
        uint netId = thing.GetComponent<NetworkIdentity>()!.netId;
        Stats serverStats = thing.GetComponent<Stats>()!;
        h.server.Destroy(thing);
        // The search goes by id here, since the server's object is gone.
        h.WaitUntil(() => h.FindReplica(h.clients[0], netId) == null && h.FindReplica(h.clients[1], netId) == null, "replicas to go");
        Assert.True(r0.destroyed);
        Assert.Contains("OnStopClient", r0.events);
        Assert.Contains("OnStopServer", serverStats.events);

        GameObject other = h.server.Spawn("Thing", Vector2.Zero);
        h.WaitForReplica(h.clients[0], other);
        h.serverWorld.Destroy(other); // plain world destruction unspawns too
        // The two that remain on client 0 are the players' replicas.
        h.WaitUntil(() => h.clients[0].client.spawned.Count == 2, "second replica to go");
    }

    [Fact]
    public void Visibility_component_decides_observers_and_rebuilds_spawn_and_destroy()
    {
        using NetworkTestHarness h = Start(2);
        h.SpawnPlayer(h.clients[0], "Player");
        h.SpawnPlayer(h.clients[1], "Player");
        GameObject secret = h.serverWorld.Instantiate("Secret");
        ListVisibility vis = secret.GetComponent<ListVisibility>()!;
        // The list is filled before the spawn, so the first choice of observers already uses it.
        vis.allowed.Add(h.clients[0].connectionOnServer!);
        h.server.Spawn(secret);
        h.WaitForReplica(h.clients[0], secret);
        // Client 0 has its replica by now; the extra steps give a wrongly sent spawn time to reach
        // client 1.
        h.Step(3);
        Assert.Null(h.FindReplica(h.clients[1], secret));

        vis.allowed.Clear();
        vis.allowed.Add(h.clients[1].connectionOnServer!);
        // Applies the changed list: client 1 gains the object and client 0 loses it, while the
        // server's object stays as it is.
        secret.GetComponent<NetworkIdentity>()!.RebuildObservers();
        h.WaitForReplica(h.clients[1], secret);
        h.WaitUntil(() => h.FindReplica(h.clients[0], secret) == null, "leaving client 0's view");
        Assert.Equal([h.clients[1].connectionOnServer!], secret.GetComponent<NetworkIdentity>()!.observers);
    }

    [Fact]
    public void Connection_without_player_observes_nothing_and_player_appearance_shows_everything()
    {
        using NetworkTestHarness h = Start();
        GameObject thing = h.server.Spawn("Thing", Vector2.Zero);
        // The client is connected but has no player yet; the steps give a spawn time to arrive if
        // one were sent.
        h.Step(5);
        Assert.Empty(h.clients[0].client.spawned);
        h.SpawnPlayer(h.clients[0], "Player");
        h.WaitForReplica(h.clients[0], thing);
    }

    [Fact]
    public void Disconnect_removes_observer_destroys_player_and_clears_client()
    {
        using NetworkTestHarness h = Start(2);
        GameObject p0 = h.SpawnPlayer(h.clients[0], "Player");
        h.SpawnPlayer(h.clients[1], "Player");
        h.WaitForReplica(h.clients[1], p0);
        DisconnectInfo? seen = null;
        h.server.onDisconnected += (_, info) => seen = info;

        h.clients[0].client.Disconnect("bye");
        h.WaitUntil(() => h.FindReplica(h.clients[1], p0) == null, "the leaving player to vanish");
        // The server reports the closing as done by the remote side, with the text that the client
        // passed. The handler has run by now, because the player vanishes from client 1 only after
        // the server has dealt with the disconnect.
        Assert.Equal(new DisconnectInfo(DisconnectReason.ClosedByRemote, "bye"), seen);
        Assert.True(p0.destroyed);
        // The leaving client clears its own replicas; no message from the server is needed for
        // each of them.
        Assert.Empty(h.clients[0].client.spawned);
        Assert.False(h.clients[0].client.active);
    }

    [Fact]
    public void Server_disconnect_reason_reaches_the_client()
    {
        using NetworkTestHarness h = Start();
        DisconnectInfo? seen = null;
        // Subscribed before the server disconnects, since the event comes while the harness steps
        // and would otherwise be missed.
        h.clients[0].client.onDisconnected += info => seen = info;
        h.server.Disconnect(h.clients[0].connectionOnServer!, "kicked");
        h.WaitUntil(() => seen != null, "disconnect on the client");
        Assert.Equal(new DisconnectInfo(DisconnectReason.ClosedByRemote, "kicked"), seen);
    }

    [Fact]
    public void Messages_to_one_connection_in_a_tick_share_datagrams()
    {
        using NetworkTestHarness h = Start();
        h.SpawnPlayer(h.clients[0], "Player");
        // Sends off the player's own spawn first, so that its datagrams are not in the count.
        h.Step(2);
        NetworkConnection c = h.clients[0].connectionOnServer!;
        long before = c.datagramsSent;
        for (int i = 0; i < 100; i++) h.server.Spawn("Thing", Vector2.Zero);
        h.Step();
        // At about 20 spawns to a packet, 100 spawns need about 5 datagrams; one datagram for each
        // message would make 100.
        long datagrams = c.datagramsSent - before;
        // A spawn of this template is about 60 bytes; 1200-byte packets hold about 20.
        Assert.InRange(datagrams, 3, 10);
        // The 100 things and the player make 101.
        h.WaitUntil(() => h.clients[0].client.spawned.Count == 101, "all spawns");
    }

    [Fact]
    public void Object_references_resolve_to_replicas_and_unknown_ids_to_none()
    {
        using NetworkTestHarness h = Start();
        GameObject player = h.SpawnPlayer(h.clients[0], "Player");
        GameObject thing = h.server.Spawn("Thing", Vector2.Zero);
        player.GetComponent<Stats>()!.target.value = thing;
        Stats r = h.WaitForReplica(h.clients[0], player).GetComponent<Stats>()!;
        h.WaitUntil(() => r.target.value != null, "target reference");
        // The reference must lead to the client's own replica. The server's object would be a
        // different instance, so being the same one is what is checked.
        Assert.Same(h.FindReplica(h.clients[0], thing), r.target.value);

        // The four bytes are the id 0xBEEF with the lowest byte first, which no object in this
        // test has. The reader looks ids up through the client, finds none and gives null rather
        // than throwing.
        NetworkReader reader = new([0xEF, 0xBE, 0, 0]) { lookup = h.clients[0].client };
        Assert.Null(reader.Read<GameObject?>());
    }

    [Fact]
    public void Client_network_time_follows_the_server_clock()
    {
        using NetworkTestHarness h = Start();
        // Only the server's world is stepped, so the two clocks are far apart before the client
        // begins to follow.
        h.serverWorld.Step(100); // the server has run far longer than the client
        h.WaitUntil(() => h.clients[0].client.time.isSynchronised, "time sync");
        // A few more steps show that the clocks stay together after the first synchronisation.
        h.Step(10);
        double difference = Math.Abs(h.clients[0].client.time.time - h.server.time.time);
        Assert.True(difference < 0.1, $"client clock is {difference} s off");
    }
}
