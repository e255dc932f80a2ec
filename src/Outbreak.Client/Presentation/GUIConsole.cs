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
/// <see cref="height"/> pixels listing <see cref="Entries"/> in the colour of each one's severity.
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

    /// <summary>Entries, oldest first. The log may be written from any thread: lock it to read it,
    /// or read <see cref="Entries"/>.</summary>
    [NotConfigurable] public readonly Queue<LogEntry> log = new();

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

    /// <summary>A copy of the entries, oldest first.</summary>
    public LogEntry[] Entries()
    {
        lock (log) return log.ToArray();
    }

    protected override void Awake() => Log.received += OnLogReceived;

    protected override void OnDestroy() => Log.received -= OnLogReceived;

    protected override void Update()
    {
        if (InputState.current.GetKeyDown(hotKey)) visible = !visible;
    }

    void OnLogReceived(LogSeverity type, string message)
    {
        string stackTrace = IsError(type) ? LogCallSite.StackTrace(typeof(GUIConsole)) : "";
        AddLog(message, stackTrace, type);
    }

    /// <summary>Adds one entry: an error or exception gets its stack trace (when there is one) after a
    /// line break and opens the console; past <see cref="maxLogCount"/> the oldest entry goes.</summary>
    public void AddLog(string message, string stackTrace, LogSeverity type)
    {
        if (IsError(type))
        {
            if (!string.IsNullOrWhiteSpace(stackTrace)) message += "\n" + stackTrace;
            visible = true;
        }
        lock (log)
        {
            log.Enqueue(new LogEntry(message, type));
            if (log.Count > maxLogCount) log.Dequeue();
        }
        scroll.Y = float.MaxValue;
    }

    static bool IsError(LogSeverity type) => type is LogSeverity.Error or LogSeverity.Exception;
}
