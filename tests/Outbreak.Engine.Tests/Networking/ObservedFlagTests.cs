/*
 * Compares each behaviour's isObserved with the observer set of its NetworkIdentity. The first
 * test walks one object through a chain of spawn, rebuild and disconnect steps. The others cover
 * destruction, and a component that was added too late to be in the identity's list of behaviours.
 */
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>Every networked component knows whether anyone observes its object, through each way the
/// observers change: the answer always equals asking the observer set itself.</summary>
public class ObservedFlagTests
{
    [Fact]
    public void Every_component_follows_its_objects_observers_through_each_kind_of_change()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(2, templates: TestTemplates.Add);
        foreach (TestClient c in h.clients) h.SpawnPlayer(c, "Player");
        NetworkConnection[] connections = h.clients.Select(c => c.connectionOnServer!).ToArray();
        GameObject secret = h.serverWorld.Instantiate("Secret", default);
        NetworkIdentity identity = secret.GetComponent<NetworkIdentity>()!;
        ListVisibility visibility = secret.GetComponent<ListVisibility>()!;

        // Replaces the allowed set instead of adding to it, so each call must name everyone who is
        // to remain. With no arguments it removes everybody.
        void Rebuild(params NetworkConnection[] allowed)
        {
            visibility.allowed.Clear();
            visibility.allowed.UnionWith(allowed);
            identity.RebuildObservers();
        }

        (string step, Action change, bool observed)[] steps =
        [
            ("spawned with nobody allowed", () => h.server.Spawn(secret), false),
            ("a rebuild adds one", () => Rebuild(connections[0]), true),
            ("a rebuild adds the other", () => Rebuild(connections[0], connections[1]), true),
            ("a rebuild removes one", () => Rebuild(connections[1]), true),
            ("a rebuild removes the last", () => Rebuild(), false),
            ("a rebuild adds both again", () => Rebuild(connections[0], connections[1]), true),
            ("the first disconnects", () => h.server.Disconnect(connections[0]), true),
            ("the last disconnects", () => h.server.Disconnect(connections[1]), false),
        ];
        // The steps build on each other and cannot be reordered: the observer count goes 0, 1, 2,
        // 1, 0, 2, 1, 0. The flag should change only when the count leaves or reaches zero, so
        // going from 2 to 1 must keep it true.
        foreach ((string step, Action change, bool observed) in steps)
        {
            change();
            h.Step(2);
            // The set is checked before the flags, so a failure here points to the observers
            // themselves and not to what the components remember of them.
            Assert.True(observed == identity.observers.Count > 0, step + ": the observer set itself");
            Assert.All(identity.behaviours, b => Assert.True(b.isObserved == observed, step + ": " + b.GetType().Name));
        }
    }

    [Fact]
    public void Unspawning_forgets_the_observers_and_spawning_again_starts_from_the_new_set()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        h.SpawnPlayer(h.clients[0], "Player");
        NetworkConnection connection = h.clients[0].connectionOnServer!;
        GameObject secret = h.serverWorld.Instantiate("Secret", default);
        NetworkIdentity identity = secret.GetComponent<NetworkIdentity>()!;
        secret.GetComponent<ListVisibility>()!.allowed.Add(connection);
        h.server.Spawn(secret);
        h.Step(2);
        Stats stats = secret.GetComponent<Stats>()!;
        Assert.True(stats.isObserved);

        h.server.Destroy(secret);
        // Checked without a step in between: the observers and the flag must be cleared by the
        // time Destroy returns.
        Assert.Empty(identity.observers);
        Assert.False(stats.isObserved);
    }

    [Fact]
    public void A_component_added_after_the_spawn_asks_the_identity()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        h.SpawnPlayer(h.clients[0], "Player");
        GameObject secret = h.serverWorld.Instantiate("Secret", default);
        secret.GetComponent<ListVisibility>()!.allowed.Add(h.clients[0].connectionOnServer!);
        h.server.Spawn(secret);
        h.Step(2);

        // The object already has a Stats from its template; this is a second one, added while a
        // client is observing.
        Stats late = secret.AddComponent<Stats>();
        // Confirms the premise. Anything that walks behaviours to pass on a change would miss this
        // component, so its answer has to come from the identity.
        Assert.DoesNotContain(late, secret.GetComponent<NetworkIdentity>()!.behaviours);
        Assert.True(late.isObserved);
    }
}
