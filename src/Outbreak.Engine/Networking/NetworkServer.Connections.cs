using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer
{
    // ---- the frame ----------------------------------------------------------------------------

    void IWorldService.BeginFrame()
    {
        if (!active) return;
        events.Clear();
        transport.Poll(events);
        foreach (TransportEvent e in events)
        {
            try
            {
                Handle(e);
            }
            finally
            {
                e.Release();
            }
        }
        events.Clear();
        CheckAuthenticationTimeouts();
    }

    void IWorldService.EndFrame()
    {
        if (!active) return;
        SendDirty();
        if (world.time - lastPingTime >= options.pingInterval)
        {
            lastPingTime = world.time;
            foreach (NetworkConnection c in connectionsById.Values)
                c.Send(new PingMessage { sentAt = time.time });
        }
        foreach (NetworkConnection c in connectionsById.Values) c.Flush();
    }

    void Handle(TransportEvent e)
    {
        switch (e.kind)
        {
            case TransportEventKind.Connected:
            {
                if (connectionsById.ContainsKey(e.connectionId)) return;
                NetworkConnection c = new(transport, e.connectionId, isOnServer: true) { server = this, connectedAt = world.time };
                connectionsById[e.connectionId] = c;
                onConnected?.Invoke(c);
                if (authenticator == null) SetAuthenticated(c);
                else authenticator.OnServerAuthenticate(c);
                break;
            }
            case TransportEventKind.Disconnected:
                if (connectionsById.Remove(e.connectionId, out NetworkConnection? gone)) OnDisconnected(gone, e.disconnect);
                break;
            case TransportEventKind.Data:
                if (connectionsById.TryGetValue(e.connectionId, out NetworkConnection? from)) Receive(from, e.payload);
                break;
        }
    }

    /// <summary>Counts a dropped message against <paramref name="connection"/>; logs at most once per
    /// second per connection; disconnects a connection that keeps doing it.</summary>
    internal void Fault(NetworkConnection connection, string what)
    {
        faultsTotal++;
        double now = world.time;
        int inWindow = connection.faults.Add(now, options.faultWindow);
        int suppressed = connection.faults.suppressedSinceLog;
        if (connection.faults.MayLog(now))
            Log.Warning($"Connection {connection.connectionId}: dropped {what} ({connection.faults.total} dropped so far" +
                        (suppressed > 0 ? $", {suppressed} not logged" : "") + ")");
        if (inWindow > options.maxFaults && connection.isConnected)
        {
            Log.Warning($"Connection {connection.connectionId} disconnected: too many invalid messages");
            Disconnect(connection, "too many invalid messages");
        }
    }

    void CheckAuthenticationTimeouts()
    {
        List<NetworkConnection>? late = null;
        foreach (NetworkConnection c in connectionsById.Values)
            if (!c.isAuthenticated && world.time - c.connectedAt > options.authenticationTimeout) (late ??= new()).Add(c);
        if (late == null) return;
        foreach (NetworkConnection c in late)
        {
            Log.Info($"Connection {c.connectionId} disconnected: not authenticated in time");
            Disconnect(c, "authentication timed out");
        }
    }

    /// <summary>Closes a connection: it stops observing at once and its disconnect handling runs now.</summary>
    public void Disconnect(NetworkConnection connection, string? reason = null)
    {
        if (!connection.isConnected) return;
        connection.Disconnect(reason);
        if (connectionsById.Remove(connection.connectionId)) OnDisconnected(connection, new DisconnectInfo(DisconnectReason.ClosedLocally, reason));
    }

    void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        connection.isConnected = false;
        foreach (NetworkIdentity id in connection.observingSet) id.observerSet.Remove(connection);
        connection.observingSet.Clear();
        onDisconnected?.Invoke(connection, info);
        if (options.destroyPlayerOnDisconnect && connection.identity != null && GameObject.IsAlive(connection.identity.gameObject))
            Destroy(connection.identity.gameObject);
    }

    void OnPing(NetworkConnection connection, NetworkReader r)
    {
        PingMessage ping = r.Read<PingMessage>();
        r.ExpectEnd();
        connection.Send(new PongMessage { sentAt = ping.sentAt, answeredAt = time.time });
    }

    void OnPong(NetworkConnection connection, NetworkReader r)
    {
        PongMessage pong = r.Read<PongMessage>();
        r.ExpectEnd();
        double sample = time.time - pong.sentAt;
        if (!(sample >= 0 && sample < 60)) throw new NetworkReadException($"pong for a ping that was never sent ({pong.sentAt})");
        double transportRtt = transport.GetRoundTripTime(connection.connectionId);
        connection.rtt = transportRtt >= 0 ? transportRtt : connection.rtt == 0 ? sample : connection.rtt + (sample - connection.rtt) * 0.1;
    }
}
