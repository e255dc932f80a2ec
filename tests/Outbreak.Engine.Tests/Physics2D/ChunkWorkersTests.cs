/*
 * Checks that chunks run by ChunkWorkers see the caller's AsyncLocal value, although the workers
 * started before it was set.
 */
using Outbreak.Engine.Physics2D;

namespace Outbreak.Engine.Tests.Physics2D;

public class ChunkWorkersTests
{
    static readonly AsyncLocal<string?> flowValue = new();

    [Fact]
    public void Chunks_on_the_workers_see_the_async_local_state_of_the_caller()
    {
        // Started before the value is set: their own context does not have it.
        ChunkWorkers workers = new(3);
        flowValue.Value = "the caller's";
        string?[] seen = new string?[200];

        for (int round = 0; round < 5; round++)
        {
            bool woken = workers.Wake();
            workers.Run(woken, seen.Length, i =>
            {
                // Each chunk writes only its own slot, so no lock is needed; a slot still null
                // after the first round would mean a skipped chunk.
                seen[i] = flowValue.Value;
                Thread.SpinWait(2000);
            });
            Assert.All(seen, value => Assert.Equal("the caller's", value));
        }
        Assert.Equal("the caller's", flowValue.Value);
    }
}
