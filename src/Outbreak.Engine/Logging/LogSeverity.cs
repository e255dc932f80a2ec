namespace Outbreak.Engine.Logging;

/// <summary>Severity of a log entry. The numbers are stable: the in-game console stores them.</summary>
public enum LogSeverity : byte
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
