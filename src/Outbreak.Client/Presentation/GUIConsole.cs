using System.Collections.Concurrent;
using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Foundation;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The in-game log console: keeps the latest entries of the program's log, opens itself on an error
/// and is toggled with its hot key. The renderer draws it while visible: a full-width box of
/// <see cref="height"/> pixels listing <see cref="log"/> in the colour of each one's severity.
///
/// The log may be written from any thread (the database thread, the transport). Entries it delivers
/// wait in a queue until the console's own thread takes them in (every frame, and before
/// <see cref="Entries"/> answers), so <see cref="log"/>, <see cref="visible"/> and <see cref="scroll"/>
/// only ever change on that thread and a view reads them without locks.
/// </summary>
public sealed class GUIConsole : Component
{
    public static readonly Vector4 ErrorColor = new(1, 0, 0, 1);
    public static readonly Vector4 WarningColor = new(1, 0.92f, 0.016f, 1);
    public static readonly Vector4 DefaultColor = Vector4.One;

    /// <summary>Height of the console in screen pixels.</summary>
    public int height = 150;

    /// <summary>Entries kept.</summary>
    public int maxLogCount = 50;

    /// <summary>Entries, oldest first; read and written on the console's thread only.</summary>
    [NotConfigurable] public readonly Queue<LogEntry> log = new();

    /// <summary>Entries taken in so far (dropped ones included): a view redraws when it changes.</summary>
    [NotConfigurable] public long entriesAdded;

    /// <summary>What the log delivered, from any thread, and the console has not taken in yet.</summary>
    readonly ConcurrentQueue<ReceivedEntry> received = new();

    public KeyCode hotKey = KeyCode.F12;

    /// <summary>Whether the console is drawn.</summary>
    [NotConfigurable] public bool visible;

    /// <summary>Scroll position; a new entry scrolls to the end (the renderer clamps the value).</summary>
    [NotConfigurable] public Vector2 scroll;

    public static Vector4 ColorOf(LogSeverity type) => type switch
    {
        LogSeverity.Error or LogSeverity.Exception => ErrorColor,
        LogSeverity.Warning => WarningColor,
        _ => DefaultColor,
    };

    /// <summary>A copy of the entries, oldest first, with everything the log delivered so far.</summary>
    public LogEntry[] Entries()
    {
        TakeReceived();
        return log.ToArray();
    }

    /// <summary>Takes in the entries the log delivered since the last call, in their order.</summary>
    public void TakeReceived()
    {
        while (received.TryDequeue(out ReceivedEntry entry)) AddLog(entry.message, entry.stackTrace, entry.type);
    }

    protected override void Awake() => Log.received += OnLogReceived;

    protected override void OnDestroy() => Log.received -= OnLogReceived;

    protected override void Update()
    {
        TakeReceived();
        if (InputState.current.GetKeyDown(hotKey)) visible = !visible;
    }

    // Runs on the thread that logged: the stack trace is that thread's, the rest waits for TakeReceived.
    void OnLogReceived(LogSeverity type, string message)
    {
        string stackTrace = IsError(type) ? LogCallSite.StackTrace(typeof(GUIConsole)) : "";
        received.Enqueue(new ReceivedEntry(message, stackTrace, type));
    }

    /// <summary>Adds one entry: an error or exception gets its stack trace (when there is one) after a
    /// line break and opens the console; past <see cref="maxLogCount"/> the oldest entry goes. On the
    /// console's thread only.</summary>
    public void AddLog(string message, string stackTrace, LogSeverity type)
    {
        if (IsError(type))
        {
            if (!string.IsNullOrWhiteSpace(stackTrace)) message += "\n" + stackTrace;
            visible = true;
        }
        log.Enqueue(new LogEntry(message, type));
        if (log.Count > maxLogCount) log.Dequeue();
        entriesAdded++;
        scroll.Y = float.MaxValue;
    }

    static bool IsError(LogSeverity type) => type is LogSeverity.Error or LogSeverity.Exception;

    readonly record struct ReceivedEntry(string message, string stackTrace, LogSeverity type);
}
