namespace Outbreak.Engine.Scene;

/// <summary>The order timers run in: by due time, ties by the number they were queued with.</summary>
static class TimerOrder
{
    /// <summary>True if (time, order) runs before (otherTime, otherOrder). The times compare as
    /// <see cref="double.CompareTo(double)"/> does (a NaN before every number), the way the queue's
    /// heap compares its keys.</summary>
    public static bool Before(double time, long order, double otherTime, long otherOrder)
    {
        int c = time.CompareTo(otherTime);
        return c < 0 || (c == 0 && order < otherOrder);
    }
}
