using Outbreak.Engine.Networking;

namespace Outbreak.Testing;

/// <summary>
/// What a hostile client can send that an honest one never does: a command call on any networked
/// component, whether or not its client owns the object. The arguments are written by the caller.
/// </summary>
public static class ForgedCommands
{
    /// <summary>Sends a call of the command named <paramref name="command"/> of the server component
    /// <paramref name="target"/> from <paramref name="client"/>'s connection, reliably.</summary>
    public static void SendForgedCommand(this TestClient client, NetworkBehaviour target, string command, Action<NetworkWriter>? arguments = null)
    {
        RemoteCall call = NetworkBehaviourType.Of(target.GetType()).calls.Single(c => c.name == command);
        NetworkWriter body = new();
        RemoteCall.WriteHeader(body, target.netId, target.componentIndex, call.index);
        arguments?.Invoke(body);
        NetworkWriter framed = new();
        MessageFraming.FrameBody(framed, NetworkMessages.IdFor(typeof(RemoteCallMessage)), body.span);
        client.client.connection!.SendFramed(framed.span, Channels.Reliable);
    }
}
