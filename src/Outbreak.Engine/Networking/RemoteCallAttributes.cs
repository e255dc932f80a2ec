namespace Outbreak.Engine.Networking;

/// <summary>Marks a method of a <see cref="NetworkBehaviour"/> as a command: the owning client calls it
/// with <see cref="NetworkBehaviour.Command(Action)"/> and the body runs on the server. The server
/// accepts it only from the connection that owns the object.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class CommandAttribute : Attribute
{
    public int channel { get; set; } = Channels.Reliable;
}

/// <summary>Marks a method as a call from the server to every client that observes the object (the
/// owner included), sent with <see cref="NetworkBehaviour.Rpc(Action)"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ClientRpcAttribute : Attribute
{
    public int channel { get; set; } = Channels.Reliable;
}

/// <summary>Marks a method as a call from the server to the owning client only, sent with
/// <see cref="NetworkBehaviour.TargetRpc(Action)"/>.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class TargetRpcAttribute : Attribute
{
    public int channel { get; set; } = Channels.Reliable;
}

public enum RemoteCallKind : byte
{
    Command,
    ClientRpc,
    TargetRpc,
}
