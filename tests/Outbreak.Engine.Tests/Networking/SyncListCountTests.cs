using Outbreak.Engine.Networking;

namespace Outbreak.Engine.Tests.Networking;

/// <summary>A list's count is kept apart from its items: after every kind of edit, made locally or
/// received as an operation or as a full state, it is the number of items there are.</summary>
public class SyncListCountTests
{
    [Fact]
    public void The_count_follows_every_local_and_received_edit()
    {
        SyncList<int> sent = new();
        SyncList<int> received = new();
        SyncList<int> full = new();
        (string edit, Action<SyncList<int>> apply)[] edits =
        [
            ("add", l => l.Add(1)),
            ("add a range", l => l.AddRange([2, 3, 4])),
            ("insert", l => l.Insert(0, 9)),
            ("set", l => l[1] = 7),
            ("set to the same value", l => l[1] = 7),
            ("remove at", l => l.RemoveAt(2)),
            ("remove an item", l => l.Remove(9)),
            ("remove a missing item", l => l.Remove(42)),
            ("clear", l => l.Clear()),
            ("add after a clear", l => l.Add(5)),
        ];
        foreach ((string edit, Action<SyncList<int>> apply) in edits)
        {
            apply(sent);
            NetworkWriter delta = new();
            sent.WriteDelta(delta);
            sent.ClearChanges();
            received.ReadDelta(new NetworkReader(delta.ToArray()));
            NetworkWriter state = new();
            sent.WriteFull(state);
            full.ReadFull(new NetworkReader(state.ToArray()));

            foreach ((string side, SyncList<int> list) in new[] { ("edited", sent), ("operations received", received), ("full state received", full) })
            {
                List<int> items = Enumerated(list);
                Assert.True(list.Count == items.Count, $"{edit}, {side}: count {list.Count}, items [{string.Join(",", items)}]");
                Assert.Equal(Enumerated(sent), items);
            }
        }
    }

    // By the enumerator, which walks the items themselves (a copy into a list would ask the count).
    static List<int> Enumerated(SyncList<int> list)
    {
        List<int> items = new();
        foreach (int item in list) items.Add(item);
        return items;
    }
}
