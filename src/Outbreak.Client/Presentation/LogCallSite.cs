using System.Diagnostics;
using System.Reflection;
using Outbreak.Engine.Logging;

namespace Outbreak.Client.Presentation;

/// <summary>The stack trace of the code that wrote a log entry, seen from a handler of
/// <see cref="Log.received"/>: the frames of the log itself and of the handler are left out.</summary>
static class LogCallSite
{
    public static string StackTrace(Type handler)
    {
        StackFrame[] frames = new StackTrace(1, true).GetFrames();
        int first = 0;
        // The handler and the log that raised it come first; the caller starts after the last frame of Log.
        for (int i = 0; i < frames.Length; i++)
        {
            Type? type = frames[i].GetMethod()?.DeclaringType;
            if (type == typeof(Log) || type == handler) first = i + 1;
        }
        return first >= frames.Length ? "" : new StackTrace(frames[first..]).ToString().TrimEnd();
    }
}
