namespace Outbreak.Engine.Networking;

/// <summary>Thrown by <see cref="NetworkReader"/> on truncated or malformed input. The message loop
/// catches it, drops the message and counts it against the sender.</summary>
public sealed class NetworkReadException(string message) : Exception(message);
