/*
 * Checks how a replicated reference to another object behaves on a client as that object appears,
 * leaves sight, returns or is destroyed. The server aims a Pointer's two fields at a target, and
 * the tests then compare the replica's values and its recorded change events. Visibility is driven
 * by editing a ListVisibility set and rebuilding the observers. One test also reads the client's
 * count of followed references, to check that a destroyed holder leaves nothing behind.
 */
using System.Numerics;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>Holds references to other world objects and records what their change callbacks see.</summary>
public sealed class Pointer : NetworkBehaviour
{
    public readonly SyncVar<GameObject?> target = new();
    public readonly SyncVar<NetworkIdentity?> identityTarget = new();

    public readonly List<string> events = new();

    protected internal override void Awake()
    {
        // Subscribing in Awake puts the callbacks in place before the tests change any value. Both
        // append to one list, so the order between the two fields is recorded as well.
        target.onChanged += (o, n) => events.Add($"target {Name(o)}->{Name(n)}");
        identityTarget.onChanged += (o, n) => events.Add($"identity {Name(o?.gameObject)}->{Name(n?.gameObject)}");
    }

    /// <summary>
    /// Reads the net id while the callback runs, so a departing object must still have its identity
    /// at that moment.
    /// </summary>
    static string Name(GameObject? go) => go == null ? "none" : $"#{go.GetComponent<NetworkIdentity>()!.netId}";
}

public sealed class ObjectReferenceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test gets its own server
    /// and client, and Dispose ends them.
    /// </summary>
    readonly NetworkTestHarness h = NetworkTestHarness.Start(1, templates: t =>
    {
        TestTemplates.Add(t);
        t.Add(new CodeTemplate("Pointer", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Pointer>();
        }));
    });

    public void Dispose() => h.Dispose();

    TestClient client => h.clients[0];

    /// <summary>A spawned object that no client sees until <see cref="SetVisible"/>; its net id.</summary>
    (GameObject go, uint netId) SpawnSecret()
    {
        GameObject go = h.serverWorld.Instantiate("Secret", Vector2.Zero);
        h.server.Spawn(go);
        return (go, go.GetComponent<NetworkIdentity>()!.netId);
    }

    /// <summary>
    /// The set must be edited before the rebuild, since the rebuild is what turns the allowed
    /// connections into observers. Clearing the whole set is enough to hide the object because
    /// there is one client.
    /// </summary>
    void SetVisible(GameObject go, bool visible)
    {
        ListVisibility visibility = go.GetComponent<ListVisibility>()!;
        if (visible) visibility.allowed.Add(client.connectionOnServer!);
        else visibility.allowed.Clear();
        go.GetComponent<NetworkIdentity>()!.RebuildObservers();
    }

    /// <summary>
    /// Sets both kinds of reference to the same object. A null target clears both.
    /// </summary>
    static void Aim(GameObject pointer, GameObject? at)
    {
        Pointer p = pointer.GetComponent<Pointer>()!;
        p.target.value = at;
        p.identityTarget.value = at?.GetComponent<NetworkIdentity>();
    }

    [Fact]
    public void A_reference_to_an_object_out_of_sight_becomes_it_when_it_appears_and_none_when_it_goes()
    {
        (GameObject secret, uint id) = SpawnSecret();
        GameObject pointer = h.server.Spawn("Pointer", Vector2.Zero);
        Aim(pointer, secret);
        h.SpawnPlayer(client, "Player");
        Pointer replica = h.WaitForReplica(client, pointer).GetComponent<Pointer>()!;
        // The extra steps give a wrong late value time to show before the nulls are checked.
        h.Step(3);
        Assert.Null(replica.target.value);
        Assert.Null(replica.identityTarget.value);

        SetVisible(secret, true);
        GameObject secretReplica = h.WaitForReplica(client, secret);
        // No step is taken after the replica is found, so the reference must already be resolved
        // by the time the object exists on the client.
        Assert.Same(secretReplica, replica.target.value);
        Assert.Same(secretReplica.GetComponent<NetworkIdentity>(), replica.identityTarget.value);

        SetVisible(secret, false);
        h.WaitUntil(() => h.FindReplica(client, secret) == null, "the secret to leave the client's sight");
        Assert.Null(replica.target.value);
        Assert.Null(replica.identityTarget.value);

        // Back in sight: the reference follows the object's net id, so it becomes the new replica.
        SetVisible(secret, true);
        GameObject again = h.WaitForReplica(client, secret);
        // The returning object is a new replica, so a client that had kept the old instance would
        // fail the next check.
        Assert.NotSame(secretReplica, again);
        Assert.Same(again, replica.target.value);

        // Destroyed on the server: none for good.
        h.server.Destroy(secret);
        h.WaitUntil(() => again.destroyed, "the secret to be destroyed");
        Assert.Null(replica.target.value);
        string[] arrives = [$"target none->#{id}", $"identity none->#{id}"];
        string[] leaves = [$"target #{id}->none", $"identity #{id}->none"];
        // Two full cycles of arriving and leaving, with each change reported once. The ids in the
        // leaving entries show that the callback still gets the old object, not null.
        Assert.Equal([.. arrives, .. leaves, .. arrives, .. leaves], replica.events);
    }

    [Fact]
    public void A_reference_to_an_object_spawned_after_it_in_the_same_batch_resolves_on_arrival()
    {
        // The pointer is spawned first, so the client's spawn batch carries it before its target.
        GameObject pointer = h.server.Spawn("Pointer", Vector2.Zero);
        GameObject thing = h.server.Spawn("Thing", Vector2.One);
        Aim(pointer, thing);
        h.SpawnPlayer(client, "Player");
        Pointer replica = h.WaitForReplica(client, pointer).GetComponent<Pointer>()!;
        GameObject thingReplica = h.WaitForReplica(client, thing);
        Assert.Same(thingReplica, replica.target.value);
        Assert.Same(thingReplica.GetComponent<NetworkIdentity>(), replica.identityTarget.value);
        // One event per field: the callback must not fire while the target is still missing, nor a
        // second time when it resolves.
        Assert.Equal([$"target none->#{thing.GetComponent<NetworkIdentity>()!.netId}", $"identity none->#{thing.GetComponent<NetworkIdentity>()!.netId}"], replica.events);
    }

    [Fact]
    public void Only_the_last_named_object_is_followed_and_a_going_holder_is_forgotten()
    {
        (GameObject a, _) = SpawnSecret();
        (GameObject b, uint bId) = SpawnSecret();
        GameObject pointer = h.server.Spawn("Pointer", Vector2.Zero);
        h.SpawnPlayer(client, "Player");
        Pointer replica = h.WaitForReplica(client, pointer).GetComponent<Pointer>()!;

        Aim(pointer, a);
        // Stepping between the two aims lets the client receive the reference to a before it is
        // replaced. Set back to back, the two could arrive as the final value only.
        h.Step(5);
        Aim(pointer, b);
        h.Step(5);
        SetVisible(a, true);
        h.WaitForReplica(client, a);
        h.Step(2);
        Assert.Null(replica.target.value); // it names b now, not a

        SetVisible(b, true);
        GameObject bReplica = h.WaitForReplica(client, b);
        Assert.Same(bReplica, replica.target.value);
        // The earlier reference to a left no event, because a was out of sight for as long as it
        // was named.
        Assert.Equal([$"target none->#{bId}", $"identity none->#{bId}"], replica.events);

        Aim(pointer, null);
        h.WaitUntil(() => replica.target.value == null, "the reference to be cleared");
        Aim(pointer, a);
        h.WaitUntil(() => replica.target.value != null, "the reference to a");
        // Both fields name a, yet the count is 1, so it does not count fields.
        Assert.Equal(1, client.client.references.followedCount);
        h.server.Destroy(pointer);
        h.WaitUntil(() => replica.destroyed, "the pointer to go");
        // Destroying the holder must drop its entry although a itself is still there. Otherwise
        // entries would pile up as holders come and go.
        Assert.Equal(0, client.client.references.followedCount);
    }
}
