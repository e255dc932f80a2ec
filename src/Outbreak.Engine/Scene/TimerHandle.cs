namespace Outbreak.Engine.Scene;

/// <summary>A scheduled call on a world's clock. Cancel stops it; cancelling twice is harmless.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(Component? owner, Action action, double nextTime, double interval)
    {
        this.owner = owner;
        this.action = action;
        this.nextTime = nextTime;
        this.interval = interval;
    }

    internal Component? owner { get; }
    internal Action action { get; }
    internal double nextTime { get; set; }

    /// <summary>Seconds between runs; 0 for a timer that runs once.</summary>
    public double interval { get; }

    public bool cancelled { get; private set; }

    public void Cancel() => cancelled = true;
}
