/*
 * Runs the connection side of the server's frame. BeginFrame takes the transport's events into a
 * shared list and passes them to Handle, which lists new connections, ends closed ones and sends
 * data on to Receive; EndFrame queues state updates and pings, then flushes the batches. A
 * connection leaves connectionsById through Disconnect or a Disconnected event, and whichever
 * removes it calls Unlisted and then OnDisconnected, so that handling runs once. Lines that peers
 * cause go through Fault, LogFrom or LogRefusedConnection, which share a log budget per address.
 */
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
            catch (Exception ex)
            {
                // Game code in a connect or disconnect handler; the other events still go through.
                world.ReportException(typeof(NetworkServer), $"handling a {e.kind} event", ex);
            }
            finally
            {
                // In the finally block, so an event whose handling threw is released too. It comes
                // after Handle because the payload is read there.
                e.Release();
            }
        }
        events.Clear();
        // Runs after the events, so a hello that arrived in this frame still counts before its
        // connection is judged late.
        CheckAuthenticationTimeouts();
        addressLog.Forget(world.time);
    }

    void IWorldService.EndFrame()
    {
        if (!active) return;
        try
        {
            // Queues the updates in the connections' batches, so it has to come before FlushAll
            // for them to leave in this frame.
            SendDirty();
        }
        catch (Exception ex)
        {
            // A component's serialization failed; pings and the batches still go out.
            world.ReportException(typeof(NetworkServer), nameof(SendDirty), ex);
        }
        // lastPingTime starts at negative infinity, so the first EndFrame of an active server
        // pings at once. Connections that are not authenticated yet get pings too.
        if (world.time - lastPingTime >= options.pingInterval)
        {
            lastPingTime = world.time;
            // One ping for all: framed once, the same bytes on every connection.
            NetworkWriter ping = NetworkConnection.FramedScratch();
            // The time is this server's own; OnPong subtracts the value that comes back from the
            // same clock.
            MessageFraming.Frame(ping, new PingMessage { sentAt = time.time });
            foreach (NetworkConnection c in connectionsById.Values) c.SendFramed(ping.span, Channels.Reliable);
        }
        FlushAll();
    }

    readonly ReferenceScratch<NetworkConnection> flushScratch = new();

    /// <summary>Sends every connection's batches, in the order of <see cref="connectionsById"/>,
    /// asking for each connection some places ahead as <see cref="SendToObservers"/> does.</summary>
    void FlushAll()
    {
        ReferenceScratch<NetworkConnection> all = flushScratch;
        // The copy gives access by index, which the dictionary's values lack and the look ahead
        // needs.
        all.Fill(connectionsById.Values);
        int count = all.count;
        for (int i = 0; i < count; i++)
        {
            // With 20 connections, i = 0 asks for number 8 and i = 11 for number 19; from 12 on
            // nothing is left to ask for. Numbers 0 to 7 are flushed without having been asked
            // for.
            if (i + ConnectionPrefetchDistance < count) all[i + ConnectionPrefetchDistance].PrefetchSelf();
            all[i].Flush();
        }
        all.Clear();
    }

    void Handle(TransportEvent e)
    {
        switch (e.kind)
        {
            case TransportEventKind.Connected:
            {
                // A second Connected event for a listed id is ignored. Replacing the entry would
                // drop the old connection without its disconnect handling and count the id twice.
                if (connectionsById.ContainsKey(e.connectionId)) return;
                NetworkConnection c = new(transport, e.connectionId, isOnServer: true)
                {
                    server = this,
                    connectedAt = world.time,
                    address = transport.GetRemoteAddress(e.connectionId),
                };
                // Paired with the Leave call in OnDisconnected.
                c.addressEntry = addressLog.Join(c.address, world.time);
                // Listed and counted before any handler runs: a handler may call Disconnect or
                // SetAuthenticated, and both rely on the entry and lower the count.
                connectionsById[e.connectionId] = c;
                unauthenticatedCount++;
                // A handler may close the connection here, which is why isConnected is checked
                // again before the authenticator is called.
                Notify(onConnected, c);
                // Without an authenticator, the client's hello authenticates the connection (OnHello).
                if (authenticator != null && c.isConnected) authenticator.OnServerAuthenticate(c);
                break;
            }
            case TransportEventKind.Disconnected:
                // Finds nothing if Disconnect has already removed the connection, so its handlers
                // do not run a second time.
                if (connectionsById.Remove(e.connectionId, out NetworkConnection? gone))
                {
                    Unlisted(gone);
                    OnDisconnected(gone, e.disconnect);
                }
                break;
            case TransportEventKind.Data:
                if (connectionsById.TryGetValue(e.connectionId, out NetworkConnection? from)) Receive(from, e.payload);
                break;
            case TransportEventKind.Refused:
                // A refusal on a listed connection is a fault of that connection. With no such
                // connection and id 0 it is logged by address; any other unlisted id is ignored.
                if (connectionsById.TryGetValue(e.connectionId, out NetworkConnection? refused)) Fault(refused, e.text ?? "something the transport refused");
                else if (e.connectionId == 0) LogRefusedConnection(e.address, e.text);
                break;
        }
    }

    /// <summary>Counts a dropped message against <paramref name="connection"/>; logs at most once per
    /// second per connection and within the budget of its address; disconnects a connection that
    /// keeps doing it. True when the fault's line was written.</summary>
    internal bool Fault(NetworkConnection connection, string what)
    {
        // Counted before the log budget is asked, so faults that leave no line are in the total
        // too.
        faultsTotal++;
        double now = world.time;
        int inWindow = connection.faults.Add(now, options.faultWindow);
        bool logged = MayLogFault(connection, now, out int notLogged);
        if (logged)
            Log.Warning($"Connection {connection.connectionId}{From(connection)}: dropped {what} ({connection.faults.total} dropped so far" +
                        (notLogged > 0 ? $", {notLogged} not logged" : "") + ")");
        // The limit itself is still allowed: with maxFaults 10, the eleventh fault in the window
        // disconnects.
        if (inWindow > options.maxFaults && connection.isConnected)
        {
            // This line may be left out when the address has no budget left; the disconnect
            // happens either way.
            LogFrom(connection, LogSeverity.Warning, $"Connection {connection.connectionId}{From(connection)} disconnected: too many invalid messages");
            Disconnect(connection, "too many invalid messages");
        }
        return logged;
    }

    /// <summary>A fault line may be written: a second has passed since the connection's last one and
    /// its address has budget left. <paramref name="notLogged"/> is what was left out since.</summary>
    static bool MayLogFault(NetworkConnection connection, double now, out int notLogged)
    {
        notLogged = 0;
        // The connection's own limit comes first, so the address is not asked about a line that
        // the connection may not write anyway.
        if (!connection.faults.CanLog(now))
        {
            connection.faults.NotLogged();
            // This branch returns before AddressLog hears of the fault, so the address's count is
            // raised here.
            if (connection.addressEntry != null) connection.addressEntry.notLogged++;
            return false;
        }
        if (!AddressLog.MayLog(connection.addressEntry, now))
        {
            connection.faults.NotLogged();
            return false;
        }
        // With an address entry the number covers the address, which several connections can
        // share; without one it is the connection's own count, read before Logged records the new
        // line.
        notLogged = connection.addressEntry != null ? AddressLog.TakeNotLogged(connection.addressEntry) : connection.faults.suppressedSinceLog;
        connection.faults.Logged(now);
        return true;
    }

    /// <summary>Writes a line that <paramref name="connection"/>'s peer caused, within the log budget
    /// of its address: every line a remote peer can cause goes through here or <see cref="Fault"/>.</summary>
    public void LogFrom(NetworkConnection connection, LogSeverity severity, string text)
    {
        // A line over budget is dropped here, and the next one that passes carries the number left
        // out.
        if (!AddressLog.MayLog(connection.addressEntry, world.time)) return;
        int notLogged = AddressLog.TakeNotLogged(connection.addressEntry);
        Log.Write(severity, notLogged > 0 ? $"{text} ({notLogged} lines from {connection.address} not logged)" : text);
    }

    void LogRefusedConnection(string? address, string? why)
    {
        // There is no NetworkConnection to hold an entry, so it is looked up by address. An
        // unknown address gives a null entry.
        AddressLog.Entry? entry = address == null ? null : addressLog.Find(address, world.time);
        if (!AddressLog.MayLog(entry, world.time)) return;
        int notLogged = AddressLog.TakeNotLogged(entry);
        Log.Warning($"Refused a connection from {address ?? "an unknown address"}: {why}" + (notLogged > 0 ? $" ({notLogged} lines from it not logged)" : ""));
    }

    static string From(NetworkConnection connection) => connection.address == null ? "" : $" from {connection.address}";

    void CheckAuthenticationTimeouts()
    {
        // Saves the walk over the connections while nobody is waiting for authentication.
        if (unauthenticatedCount == 0) return;
        // Late connections are collected first because Disconnect removes them from
        // connectionsById and runs game handlers, which must not happen inside the loop over it.
        List<NetworkConnection>? late = null;
        foreach (NetworkConnection c in connectionsById.Values)
            if (!c.isAuthenticated && world.time - c.connectedAt > options.authenticationTimeout) (late ??= new()).Add(c);
        if (late == null) return;
        foreach (NetworkConnection c in late)
        {
            LogFrom(c, LogSeverity.Log, $"Connection {c.connectionId}{From(c)} disconnected: not authenticated in time");
            Disconnect(c, "authentication timed out");
        }
    }

    /// <summary>Closes a connection: it stops observing at once and its disconnect handling runs now.</summary>
    public void Disconnect(NetworkConnection connection, string? reason = null)
    {
        // OnDisconnected clears isConnected before it calls the handlers, so a handler that calls
        // Disconnect again returns here.
        if (!connection.isConnected) return;
        connection.Disconnect(reason);
        if (connectionsById.Remove(connection.connectionId))
        {
            Unlisted(connection);
            OnDisconnected(connection, new DisconnectInfo(DisconnectReason.ClosedLocally, reason));
        }
    }

    /// <summary>
    /// Compares the object as well as the id. SetAuthenticated uses it to lower the count just for
    /// a connection that is counted.
    /// </summary>
    bool IsListed(NetworkConnection connection) =>
        connectionsById.TryGetValue(connection.connectionId, out NetworkConnection? listed) && listed == connection;

    /// <summary>Keeps the count of connections waiting for authentication after one left connectionsById.</summary>
    void Unlisted(NetworkConnection connection)
    {
        // SetAuthenticated has already subtracted an authenticated one. Two connections make 2;
        // one authenticates, leaving 1; the other drops unauthenticated, leaving 0.
        if (!connection.isAuthenticated) unauthenticatedCount--;
    }

    /// <summary>
    /// The caller must have removed the connection from connectionsById first.
    /// </summary>
    void OnDisconnected(NetworkConnection connection, DisconnectInfo info)
    {
        connection.isConnected = false;
        addressLog.Leave(connection.addressEntry, world.time);
        // Changes the identities' side alone, since observingSet is being walked; it is cleared
        // afterwards. RemoveObserver would alter that set during the loop and send destroy
        // messages to a closed connection.
        foreach (NetworkIdentity id in connection.observingSet) id.RemoveObserverEntry(connection);
        connection.observingSet.Clear();
        if (onDisconnected != null)
        {
            // Handlers are called one by one, so one that throws stops neither the others nor the
            // removal of the player below.
            foreach (Action<NetworkConnection, DisconnectInfo> handler in onDisconnected.GetInvocationList().Cast<Action<NetworkConnection, DisconnectInfo>>())
            {
                try
                {
                    handler(connection, info);
                }
                catch (Exception ex)
                {
                    world.ReportException(handler.Method.DeclaringType ?? typeof(NetworkServer), handler.Method.Name, ex);
                }
            }
        }
        // Comes after the handlers, so they can still reach the player object through
        // connection.identity.
        if (options.destroyPlayerOnDisconnect && connection.identity != null && GameObject.IsAlive(connection.identity.gameObject))
            Destroy(connection.identity.gameObject);
    }

    /// <summary>Calls each handler of a connection event; one that throws is reported and the others still run.</summary>
    void Notify(Action<NetworkConnection>? handlers, NetworkConnection connection)
    {
        if (handlers == null) return;
        // The invocation list is a snapshot: a handler that unsubscribes during the call does not
        // disturb this round.
        foreach (Action<NetworkConnection> handler in handlers.GetInvocationList().Cast<Action<NetworkConnection>>())
        {
            try
            {
                handler(connection);
            }
            catch (Exception ex)
            {
                world.ReportException(handler.Method.DeclaringType ?? typeof(NetworkServer), handler.Method.Name, ex);
            }
        }
    }

    /// <summary>
    /// A hello has no fields, so the end is expected at once. With an authenticator set it changes
    /// nothing, and a repeated hello ends at the first check in SetAuthenticated.
    /// </summary>
    void OnHello(NetworkConnection connection, NetworkReader r)
    {
        r.ExpectEnd();
        if (authenticator == null) SetAuthenticated(connection);
    }

    void OnPing(NetworkConnection connection, NetworkReader r)
    {
        // sentAt goes back unchanged, so the sender can measure the round trip on its own clock.
        PingMessage ping = r.Read<PingMessage>();
        r.ExpectEnd();
        connection.Send(new PongMessage { sentAt = ping.sentAt, answeredAt = time.time });
    }

    void OnPong(NetworkConnection connection, NetworkReader r)
    {
        PongMessage pong = r.Read<PongMessage>();
        r.ExpectEnd();
        double sample = time.time - pong.sentAt;
        // sentAt comes from the peer and can be anything. The negated form rejects NaN too, since
        // every comparison with NaN is false; a sample of exactly 60 is rejected as well.
        if (!(sample >= 0 && sample < 60)) throw new NetworkReadException($"pong for a ping that was never sent ({pong.sentAt})");
        double transportRtt = transport.GetRoundTripTime(connection.connectionId);
        // The transport's own figure wins unless it is negative. Otherwise the first sample is
        // taken whole, and later ones move the value by a tenth of the difference: 0.100 with a
        // sample of 0.200 becomes 0.110.
        connection.rtt = transportRtt >= 0 ? transportRtt : connection.rtt == 0 ? sample : connection.rtt + (sample - connection.rtt) * 0.1;
    }
}
