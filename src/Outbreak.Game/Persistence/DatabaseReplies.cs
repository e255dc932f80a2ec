using Outbreak.Engine.Scene;

namespace Outbreak.Game.Persistence;

/// <summary>
/// Brings the results of database work back to the world thread. <see cref="Then{T}"/> registers what
/// to do with a task's result; at the start of each frame the finished tasks are handled in the
/// order they were registered (a finished task waits for those registered before it), so answers
/// reach the world in the order the requests were made. A handler that throws is reported like any
/// other frame exception and the others still run.
/// </summary>
public sealed class DatabaseReplies : IWorldService
{
    readonly World world;
    readonly Queue<IPending> pending = new();

    DatabaseReplies(World world) => this.world = world;

    public static DatabaseReplies Of(World world) => world.GetOrAddService(static w => new DatabaseReplies(w));

    /// <summary>Requests registered and not yet handled.</summary>
    public int count => pending.Count;

    /// <summary>Runs <paramref name="onResult"/> on the world thread with the task's result, or
    /// <paramref name="onError"/> with its exception when it failed.</summary>
    public void Then<T>(Task<T> task, Action<T> onResult, Action<Exception> onError) =>
        pending.Enqueue(new Pending<T>(task, onResult, onError));

    /// <summary>The same for a task without a result.</summary>
    public void Then(Task task, Action onDone, Action<Exception> onError) =>
        pending.Enqueue(new Pending<bool>(Done(task), _ => onDone(), onError));

    public void BeginFrame()
    {
        while (pending.TryPeek(out IPending? next) && next.isCompleted)
        {
            pending.Dequeue();
            try
            {
                next.Deliver();
            }
            catch (Exception e)
            {
                world.ReportException(typeof(DatabaseReplies), nameof(BeginFrame), e);
            }
        }
    }

    static async Task<bool> Done(Task task)
    {
        await task.ConfigureAwait(false);
        return true;
    }

    interface IPending
    {
        bool isCompleted { get; }

        void Deliver();
    }

    sealed record Pending<T>(Task<T> task, Action<T> onResult, Action<Exception> onError) : IPending
    {
        public bool isCompleted => task.IsCompleted;

        public void Deliver()
        {
            if (task.IsCompletedSuccessfully) onResult(task.Result);
            else onError(task.Exception?.InnerException ?? new TaskCanceledException(task));
        }
    }
}
