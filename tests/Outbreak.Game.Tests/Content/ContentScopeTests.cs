/*
 * Checks that ContentSet.current, and the item catalogue read through ScriptableItem.All, follow
 * the set put in use with ContentSet.Use. SetWith builds a set in memory holding one potion,
 * always under the same name, so the stack size read back by MaxStackInUse tells which set
 * answered. Use returns a scope whose disposal brings back the set before it. The tests nest such
 * scopes, open them on parallel threads and start tasks inside and after them.
 */
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Content;

/// <summary>Content sets in use for one flow of execution: the game's catalogues read the set of the
/// flow that asks, so flows running at the same time each see their own definitions.</summary>
public class ContentScopeTests
{
    const string Name = "Scoped Potion";
    /// <summary>
    /// The catalogue is keyed by the stable hash of the name, so the lookup needs the same hash.
    /// </summary>
    static readonly int hash = Name.GetStableHashCode();

    static ContentSet SetWith(int maxStack) => new ContentSetBuilder().Add(new PotionItem { name = Name, maxStack = maxStack }).Build();

    /// <summary>
    /// Gives -1 when the set in use has no such item, a value none of the sets built here hold.
    /// </summary>
    static int MaxStackInUse() => ScriptableItem.All.TryGetValue(hash, out ScriptableItem? item) ? item.maxStack : -1;

    [Fact]
    public void The_catalogues_follow_the_set_in_use_and_a_scope_brings_back_the_previous_set_when_disposed()
    {
        ContentSet outer = SetWith(1), inner = SetWith(2);

        using (ContentSet.Use(outer))
        {
            Assert.Same(outer, ContentSet.current);
            Assert.Equal(1, MaxStackInUse());
            using (ContentSet.Use(inner))
            {
                Assert.Equal(2, MaxStackInUse());
                Assert.Same(inner.Catalogue<ScriptableItem>(), inner.Catalogue<ScriptableItem>()); // built once per set
            }
            // Leaving the inner scope must restore the outer set, not leave the flow without one.
            Assert.Equal(1, MaxStackInUse());
        }
        Assert.NotSame(outer, ContentSet.current);
    }

    [Fact]
    public void Flows_running_at_the_same_time_each_read_their_own_set()
    {
        const int Flows = 4, Reads = 2000;
        using Barrier start = new(Flows);
        // Each thread counts in its own slot, so no lock is needed, and the test asserts on the
        // counts after joining: an assertion failing on a plain thread would bring down the
        // process.
        int[] mismatches = new int[Flows];
        Thread[] threads = new Thread[Flows];
        for (int f = 0; f < Flows; f++)
        {
            // A for loop has one variable shared by all its closures, so each thread needs its own
            // copy; otherwise it could see a later value of f.
            int flow = f;
            threads[f] = new Thread(() =>
            {
                using ContentScope scope = ContentSet.Use(SetWith(10 + flow));
                // Each thread waits with its own set already in use, so that the reads overlap.
                // The time limit keeps a missing thread from blocking the others for good.
                start.SignalAndWait(TimeSpan.FromSeconds(10));
                for (int i = 0; i < Reads; i++)
                    if (MaxStackInUse() != 10 + flow) mismatches[flow]++;
            });
            threads[f].Start();
        }
        foreach (Thread t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(30)), "a reading thread did not finish");

        Assert.Equal(new int[Flows], mismatches);
    }

    [Fact]
    public async Task Work_started_inside_a_scope_reads_its_set_and_work_started_after_it_does_not()
    {
        ContentSet set = SetWith(7);
        Task<int> inside;
        using (ContentSet.Use(set))
            inside = Task.Run(MaxStackInUse);
        // The scope is closed by now, so this task starts from a flow where the set is no longer
        // in use.
        Task<bool> after = Task.Run(() => ContentSet.current == set);

        // The first task may run after its scope has closed and must still read 7, because it
        // carries the flow it was started from.
        Assert.Equal(7, await inside.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.False(await after.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_name_used_twice_in_a_set_empties_its_catalogue_in_the_kinds_words()
    {
        // The two items differ in class but share the ScriptableItem catalogue, so their names
        // clash.
        ContentSet set = new ContentSetBuilder().Add(new PotionItem { name = "Twin" }).Add(new WeaponItem { name = "Twin" }).Build();
        using Outbreak.Engine.Logging.LogCapture log = Outbreak.Engine.Logging.LogCapture.Start();
        using ContentScope scope = ContentSet.Use(set);

        Assert.Empty(ScriptableItem.All);
        Assert.Equal(1, log.Count(ScriptableItem.DuplicateMessage("Twin")));
    }
}
