/*
 * Sends and receives remote calls on the server. BeginCall writes the header into the shared
 * callWriter, so a call must be finished with EndCall before another begins; EndCall frames the
 * body and queues it for the owner or the observers. OnRemoteCall resolves an incoming call step
 * by step and invokes it only if it is a command from the object's owner.
 */
namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer
{
    // ---- remote calls -------------------------------------------------------------------------

    internal NetworkWriter BeginCall(NetworkIdentity identity, byte componentIndex, ushort callIndex) =>
        RemoteCall.WriteHeader(callWriter, identity.netId, componentIndex, callIndex);

    internal void EndCall(NetworkIdentity identity, NetworkWriter body, int channel, bool ownerOnly)
    {
        // This per-thread scratch is also reset by NetworkConnection.Send, so the framed span must
        // be used before anything else is sent on this thread.
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.FrameBody(framed, InternalMessages.remoteCall, body.span);
        if (ownerOnly)
        {
            NetworkConnection? owner = identity.connectionToClient;
            // Without a connected owner the call is dropped silently.
            if (owner != null && owner.isConnected) owner.SendFramed(framed.span, channel);
            return;
        }
        SendToObservers(identity, framed.span, channel);
    }

    void OnRemoteCall(NetworkConnection connection, NetworkReader r)
    {
        (uint netId, byte componentIndex, ushort callIndex) = RemoteCall.ReadHeader(r);
        if (!spawnedById.TryGetValue(netId, out NetworkIdentity? identity))
        {
            Fault(connection, $"call on unknown object {netId}");
            return;
        }
        // With two components, indices 0 and 1 pass and 2 faults.
        if (componentIndex >= identity.behaviourArray.Length)
        {
            Fault(connection, $"call on missing component {componentIndex} of {identity}");
            return;
        }
        NetworkBehaviour b = identity.behaviourArray[componentIndex];
        RemoteCall? call = b.GetCall(callIndex);
        if (call == null)
        {
            Fault(connection, $"unknown call {callIndex} on {b.GetType().Name}");
            return;
        }
        if (call.kind != RemoteCallKind.Command)
        {
            Fault(connection, $"{call.name} sent to the server: {call.WrongRole(onServer: true)}");
            return;
        }
        // An unowned object has a null owner here, so its commands are refused too.
        if (identity.connectionToClient != connection)
        {
            Fault(connection, $"command {call.name} on {identity}, which it does not own");
            return;
        }
        try
        {
            // The arguments are still unread in r; malformed ones throw NetworkReadException,
            // which the filter below lets through to the message loop.
            call.invoke(b, r);
        }
        catch (Exception ex) when (ex is not NetworkReadException)
        {
            HandlerFailed(connection, $"command {call.name} on {identity}", ex);
        }
    }
}
