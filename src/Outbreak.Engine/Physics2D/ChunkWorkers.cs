namespace Outbreak.Engine.Physics2D;

/// <summary>
/// A small fixed set of background threads that run numbered chunks of work together with the
/// calling thread, woken a little ahead of the work. Which thread runs a chunk is left to chance, so
/// the work of a chunk must depend on its number alone and write only to what belongs to that chunk.
/// One caller at a time: a caller that finds the workers busy (another world stepping on another
/// thread) runs its chunks alone. The workers run a caller's chunks in the caller's execution context,
/// so what a chunk reads from async-local state is what the caller would read. A run allocates nothing.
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
    readonly int workerCount;
    Action<int>? body;
    ExecutionContext? callerContext;
    readonly ContextCallback runChunksInContext;
    int chunkCount;
    int nextChunk;
    int workersRunning;
    Exception? failure;

    public ChunkWorkers(int workerCount)
    {
        this.workerCount = workerCount;
        runChunksInContext = state => RunChunks((Action<int>)state!);
        for (int i = 0; i < workerCount; i++)
        {
            Thread thread = new(WorkerLoop) { IsBackground = true, Name = "Physics2D chunk worker" };
            thread.Start();
        }
    }

    static int DefaultWorkerCount() => Math.Clamp(Environment.ProcessorCount - 1, 0, MaxWorkers);

    /// <summary>Wakes the workers ahead of a <see cref="Run"/>, so that they are up by the time the
    /// work is there; they wait for it spinning. False (and nothing woken) when another caller has
    /// the workers or there are none. A true answer must be followed by a Run with it.</summary>
    public bool Wake()
    {
        if (workerCount == 0 || !Monitor.TryEnter(runGate)) return false;
        body = null;
        failure = null;
        Volatile.Write(ref workersRunning, workerCount);
        wake.Release(workerCount);
        return true;
    }

    /// <summary>Runs <paramref name="work"/> for every chunk number from 0 to <paramref name="chunks"/> - 1
    /// and returns when all have run: on the woken workers and this thread when
    /// <paramref name="woken"/> (the answer of <see cref="Wake"/>), on this thread alone otherwise.
    /// The first failure of a chunk is thrown here.</summary>
    public void Run(bool woken, int chunks, Action<int> work)
    {
        if (!woken)
        {
            for (int i = 0; i < chunks; i++) work(i);
            return;
        }
        try
        {
            chunkCount = chunks;
            nextChunk = 0;
            callerContext = ExecutionContext.Capture();
            Volatile.Write(ref body, work);
            RunChunks(work);
            // The workers' last chunks take as long as any other; waiting by spinning (and yielding
            // once it takes long) needs no event, so a run never allocates, not even the first time
            // it has to wait. The wait never sleeps: a sleep lasts at least a millisecond, longer
            // than most whole runs. A worker that has not woken up yet (on a busy machine it may not
            // get a core for a while) is not waited for: its wake-up is taken back, and it sleeps on.
            SpinWait spin = default;
            while (Volatile.Read(ref workersRunning) != 0)
            {
                if (wake.Wait(0)) Interlocked.Decrement(ref workersRunning);
                else spin.SpinOnce(sleep1Threshold: -1);
            }
            if (failure != null) throw new AggregateException("a chunk of parallel work failed", failure);
        }
        finally
        {
            body = null;
            callerContext = null;
            Monitor.Exit(runGate);
        }
    }

    void WorkerLoop()
    {
        while (true)
        {
            wake.Wait();
            // Woken ahead of the work: wait for it without giving up the core for long.
            SpinWait spin = default;
            Action<int>? work;
            while ((work = Volatile.Read(ref body)) == null) spin.SpinOnce(sleep1Threshold: -1);
            // Null when the caller suppressed the flow of its context: then the worker's own will do.
            ExecutionContext? context = callerContext;
            if (context != null) ExecutionContext.Run(context, runChunksInContext, work);
            else RunChunks(work);
            Interlocked.Decrement(ref workersRunning);
        }
    }

    void RunChunks(Action<int> work)
    {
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
