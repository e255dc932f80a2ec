namespace Outbreak.Engine.Physics2D;

/// <summary>
/// A small fixed set of background threads that run numbered chunks of work together with the
/// calling thread. Which thread runs a chunk is left to chance, so the work of a chunk must depend
/// on its number alone and write only to what belongs to that chunk. One caller at a time: a caller
/// that finds the workers busy (another world stepping on another thread) runs its chunks alone.
/// A run allocates nothing.
/// </summary>
internal sealed class ChunkWorkers
{
    /// <summary>Shared by every world of the process, started on first use.</summary>
    public static ChunkWorkers shared => sharedWorkers.Value;

    static readonly Lazy<ChunkWorkers> sharedWorkers = new(() => new ChunkWorkers(DefaultWorkerCount()));

    // Background threads besides the caller; a few are enough for a step of some milliseconds, and
    // other work of the process keeps its cores.
    const int MaxWorkers = 5;

    readonly object runGate = new();
    readonly SemaphoreSlim wake = new(0);
    readonly ManualResetEventSlim finished = new(false);
    readonly int workerCount;
    Action<int>? body;
    int chunkCount;
    int nextChunk;
    int workersRunning;
    Exception? failure;

    public ChunkWorkers(int workerCount)
    {
        this.workerCount = workerCount;
        for (int i = 0; i < workerCount; i++)
        {
            Thread thread = new(WorkerLoop) { IsBackground = true, Name = "Physics2D chunk worker" };
            thread.Start();
        }
    }

    static int DefaultWorkerCount() => Math.Clamp(Environment.ProcessorCount - 1, 0, MaxWorkers);

    /// <summary>Runs <paramref name="work"/> for every chunk number from 0 to <paramref name="chunks"/> - 1
    /// and returns when all have run. The first failure of a chunk is thrown here.</summary>
    public void Run(int chunks, Action<int> work)
    {
        if (workerCount == 0 || chunks < 2 || !Monitor.TryEnter(runGate))
        {
            for (int i = 0; i < chunks; i++) work(i);
            return;
        }
        try
        {
            body = work;
            chunkCount = chunks;
            failure = null;
            Volatile.Write(ref nextChunk, 0);
            workersRunning = workerCount;
            finished.Reset();
            wake.Release(workerCount);
            RunChunks();
            finished.Wait();
            body = null;
            if (failure != null) throw new AggregateException("a chunk of parallel work failed", failure);
        }
        finally
        {
            Monitor.Exit(runGate);
        }
    }

    void WorkerLoop()
    {
        while (true)
        {
            wake.Wait();
            RunChunks();
            if (Interlocked.Decrement(ref workersRunning) == 0) finished.Set();
        }
    }

    void RunChunks()
    {
        Action<int>? work = body;
        if (work == null) return;
        int i;
        while ((i = Interlocked.Increment(ref nextChunk) - 1) < chunkCount)
        {
            try
            {
                work(i);
            }
            catch (Exception e)
            {
                Interlocked.CompareExchange(ref failure, e, null);
            }
        }
    }
}
