/*
 * Checks that a ReferenceScratch filled from a hash set or from a dictionary's values gives them
 * back by index in the order the source enumerates them, and that refilling or clearing it leaves
 * nothing behind. Connections makes the test data, and Sets feeds the same cases of removing and
 * adding to both order tests. The order and refill tests read the indices from 0 to count - 1 and
 * compare them with the source.
 */
using System.Runtime.CompilerServices;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Networking;

public class ReferenceScratchTests
{
    readonly InMemoryServerTransport transport = new InMemoryNetwork().CreateServer();

    /// <summary>
    /// Ids start at 1, so the connection at index r of the array has the id r + 1.
    /// </summary>
    NetworkConnection[] Connections(int count) =>
        Enumerable.Range(1, count).Select(id => new NetworkConnection(transport, id, isOnServer: true)).ToArray();

    // Sets that lost members and took new ones into the freed places enumerate in neither insertion
    // nor id order; sizes beyond the list's first capacity make it grow.
    public static TheoryData<int, int[], int> Sets => new()
    {
        { 0, [], 0 },
        { 1, [], 0 },
        { 10, [0, 4, 9], 0 },
        { 10, [2, 3, 7], 2 },
        { 10, [1, 5], 6 },
        { 64, [], 1 },
        { 200, [0, 50, 51, 199], 3 },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void Holds_a_set_in_its_enumeration_order(int initial, int[] removed, int addedAfter)
    {
        NetworkConnection[] all = Connections(initial + addedAfter);
        HashSet<NetworkConnection> set = new(all.Take(initial));
        // The numbers are array indices, not ids: in the case 10, [2, 3, 7], 2 the ids 3, 4 and 8
        // go and 11 and 12 come in, which leaves 9 members.
        foreach (int r in removed) set.Remove(all[r]);
        foreach (NetworkConnection c in all.Skip(initial)) set.Add(c);

        ReferenceScratch<NetworkConnection> scratch = new();
        scratch.Fill(set);

        Assert.Equal(set.ToArray(), Enumerable.Range(0, scratch.count).Select(i => scratch[i]).ToArray());
    }

    [Theory]
    [MemberData(nameof(Sets))]
    public void Holds_a_dictionarys_values_in_their_enumeration_order(int initial, int[] removed, int addedAfter)
    {
        NetworkConnection[] all = Connections(initial + addedAfter);
        Dictionary<int, NetworkConnection> byId = all.Take(initial).ToDictionary(c => c.connectionId);
        foreach (int r in removed) byId.Remove(all[r].connectionId);
        foreach (NetworkConnection c in all.Skip(initial)) byId[c.connectionId] = c;

        ReferenceScratch<NetworkConnection> scratch = new();
        scratch.Fill(byId.Values);

        Assert.Equal(byId.Values.ToArray(), Enumerable.Range(0, scratch.count).Select(i => scratch[i]).ToArray());
    }

    [Fact]
    public void A_smaller_fill_after_a_larger_one_holds_only_the_new_set()
    {
        NetworkConnection[] all = Connections(100);
        ReferenceScratch<NetworkConnection> scratch = new();
        scratch.Fill(new HashSet<NetworkConnection>(all));
        // A fill that appended, or that kept the old count, would show more than these two.
        HashSet<NetworkConnection> few = [all[7], all[3]];
        scratch.Fill(few);

        Assert.Equal(few.ToArray(), Enumerable.Range(0, scratch.count).Select(i => scratch[i]).ToArray());
    }

    [Fact]
    public void After_clear_it_keeps_no_connection_alive()
    {
        ReferenceScratch<NetworkConnection> scratch = new();
        WeakReference[] held = FillAndClear(scratch, 80);

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // Reading count here also keeps the scratch reachable during the collections, so a
        // reference left in it would keep its connection alive and fail the next check.
        Assert.Equal(0, scratch.count);
        Assert.All(held, w => Assert.False(w.IsAlive));
    }

    /// <summary>
    /// The array and the set live only in this frame. Inlined into the test, they could still be
    /// roots while the collector runs, and the connections would survive for a reason unrelated to
    /// the scratch.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    WeakReference[] FillAndClear(ReferenceScratch<NetworkConnection> scratch, int count)
    {
        NetworkConnection[] all = Connections(count);
        scratch.Fill(new HashSet<NetworkConnection>(all));
        scratch.Clear();
        return all.Select(c => new WeakReference(c)).ToArray();
    }
}
