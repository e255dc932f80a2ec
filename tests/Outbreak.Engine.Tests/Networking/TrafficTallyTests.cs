using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Testing;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>The traffic tally reads the server's datagrams back: an update of the base class's layout
/// is split by field object, and the fields' bytes with the mask are the component's update exactly
/// (a misread delta of any kind of field object would shift the ones after it).</summary>
public class TrafficTallyTests
{
    [Fact]
    public void An_update_is_split_by_field_object_and_the_parts_add_up()
    {
        using NetworkTestHarness h = NetworkTestHarness.Start(1, templates: TestTemplates.Add);
        GameObject thing = h.server.Spawn("Thing", default);
        GameObject player = h.SpawnPlayer(h.clients[0], "Player");
        Stats stats = thing.GetComponent<Stats>()!;
        Stats replica = h.WaitForReplica(h.clients[0], thing).GetComponent<Stats>()!;
        h.Step(30);
        TrafficTally tally = new(h.server);
        h.memoryNetwork!.serverSent = (connection, datagram, _) => tally.Count(connection, datagram);

        stats.level.value = 9;
        stats.title.value = "chief";
        stats.items.Add(4);
        stats.items.Insert(0, 3);
        stats.items[1] = 5;
        stats.items.RemoveAt(0);
        stats.cooldowns["bite"] = 1.5;
        stats.cooldowns.Remove("bite");
        stats.cooldowns["claw"] = 2;
        stats.target.value = player;
        h.Step(5);
        Assert.Equal(9, replica.level.value);

        IReadOnlyDictionary<string, TrafficTally.Kind> kinds = tally.byKind;
        long fieldBytes = kinds.Where(p => p.Key.StartsWith("field Stats", StringComparison.Ordinal)).Sum(p => p.Value.bytes);
        // Each component's update is its length prefix (one byte here) and then what the fields wrote.
        TrafficTally.Kind update = kinds["sync Stats"];
        Assert.Equal(update.bytes - update.messages, fieldBytes);
        Assert.Equal(1, kinds["field Stats.level"].messages);
        Assert.Equal(4, kinds["field Stats.level"].bytes);
        Assert.Equal(4 + 5, kinds["field Stats.title"].bytes); // int32 length, then five characters
        Assert.Equal(4, kinds["field Stats.target"].bytes);
        Assert.Equal(["field Stats (mask)", "field Stats.cooldowns", "field Stats.items", "field Stats.level", "field Stats.target", "field Stats.title"],
                     kinds.Keys.Where(k => k.StartsWith("field Stats", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
    }
}
