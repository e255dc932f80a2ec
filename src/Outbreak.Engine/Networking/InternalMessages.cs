namespace Outbreak.Engine.Networking;

// The networking layer's own messages. Spawn, destroy, sync and remote-call bodies are written and
// read by the server and client directly (their types only reserve the ids); ping and pong use
// ordinary codecs.

/// <summary>netId uint32, template name string, flags byte (1 owned, 2 local player), position
/// Vector2, component count byte, then per component a varuint length and its full state.</summary>
internal struct SpawnMessage;

/// <summary>netId uint32.</summary>
internal struct DestroyMessage;

/// <summary>netId uint32, varuint mask of the components that follow, then per component a varuint
/// length and its update.</summary>
internal struct SyncMessage;

/// <summary>netId uint32, component index byte, call index uint16, then the arguments.</summary>
internal struct RemoteCallMessage;

/// <summary>The client's first message on a new connection, with no body. Without an authenticator
/// it authenticates the connection, so one that never says hello times out.</summary>
internal struct HelloMessage;

/// <summary>The sender's network or world time when it sent the ping.</summary>
internal struct PingMessage
{
    public double sentAt;
}

/// <summary>The ping's time echoed, and the answering side's time when it answered.</summary>
internal struct PongMessage
{
    public double sentAt;
    public double answeredAt;
}

internal static class InternalMessages
{
    static readonly object gate = new();
    static bool registered;

    public static ushort spawn, destroy, sync, remoteCall, hello, ping, pong;

    public static void Register()
    {
        lock (gate)
        {
            if (registered) return;
            spawn = NetworkMessages.Register<SpawnMessage>(static (_, _) => { }, static _ => default);
            destroy = NetworkMessages.Register<DestroyMessage>(static (_, _) => { }, static _ => default);
            sync = NetworkMessages.Register<SyncMessage>(static (_, _) => { }, static _ => default);
            remoteCall = NetworkMessages.Register<RemoteCallMessage>(static (_, _) => { }, static _ => default);
            hello = NetworkMessages.Register<HelloMessage>(static (_, _) => { }, static _ => default);
            ping = NetworkMessages.Register<PingMessage>(
                static (w, m) => w.WriteDouble(m.sentAt),
                static r => new PingMessage { sentAt = r.ReadDouble() });
            pong = NetworkMessages.Register<PongMessage>(
                static (w, m) =>
                {
                    w.WriteDouble(m.sentAt);
                    w.WriteDouble(m.answeredAt);
                },
                static r => new PongMessage { sentAt = r.ReadDouble(), answeredAt = r.ReadDouble() });
            registered = true;
        }
    }
}
