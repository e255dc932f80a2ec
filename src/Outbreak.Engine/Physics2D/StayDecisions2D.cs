namespace Outbreak.Engine.Physics2D;

/// <summary>
/// The owner of trigger listeners (<see cref="IDecidedStayListener2D"/>) whose stays can be decided
/// on several threads at once. In a step with many contacts the physics world gathers the stays of
/// such listeners in their order of delivery and hands each owner its own, in that order, to one of
/// its worker threads, while nothing else in the world runs: <see cref="Decide"/> may read anything
/// but writes only to this object, so the stays of different owners must not depend on each other.
/// The changes decided are then made on the world thread by <see cref="Apply"/>, each at its stay's
/// place in the order of delivery, so they come out as if every stay had been delivered in turn.
/// </summary>
public abstract class StayDecisions2D
{
    static int created;

    // Spreads the owners over the parts of a batch that are decided on different threads.
    internal readonly int number = Interlocked.Increment(ref created);

    // The physics world's bookkeeping: the batch of stays this owner was last begun in, and whether a
    // decision of that batch failed.
    internal long batch;
    internal bool failed;

    /// <summary>Off the world thread, before the first stay of a batch is decided.</summary>
    protected internal abstract void BeginBatch();

    /// <summary>Off the world thread: whether a stay of one of this owner's listeners with
    /// <paramref name="other"/> changes anything, as if the changes of the stays decided before it
    /// in the batch were made already. True has <see cref="Apply"/> make the change later.</summary>
    protected internal abstract bool Decide(Collider2D other);

    /// <summary>On the world thread: makes the change of a stay that <see cref="Decide"/> answered
    /// true for, at the stay's place in the order of delivery. It must not end contacts, add or
    /// remove components or colliders.</summary>
    protected internal abstract void Apply(Collider2D other);
}
