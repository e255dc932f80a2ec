namespace Outbreak;

/// <summary>One tick of a running server as a <see cref="ServerTickRecorder"/> saw it: when it began
/// (seconds of the recorder's <see cref="ServerTickRecorder.now"/>), how long it took, and at its end
/// the connections and the bytes sent to them in all (over each one's whole life).</summary>
public readonly record struct ServerTick(double startedAt, double milliseconds, int connections, long bytesSent);
