/*
 * Puts networked objects on the clients and takes them off again. Spawn registers an object under
 * a net id and lets RebuildObservers compare the connections that should see it with those that
 * do; AddPlayerForConnection works the other way round, from one connection to the spawned
 * objects. Who sees what is stored twice, in the identity's observer set and the connection's
 * observingSet, and both must change together. The writers and scratch collections are fields used
 * again by each call, so their contents last only until the next use.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Networking;

public sealed partial class NetworkServer
{
    // ---- spawning -----------------------------------------------------------------------------

    /// <summary>Spawns an object made from a template: it gets a net id, its components' OnStartServer
    /// run, and it is created on every connection that observes it, with its full state.</summary>
    public void Spawn(GameObject go, NetworkConnection? owner = null)
    {
        // The checks come before any change, so a rejected object is left as it was.
        if (go.world != world) throw new InvalidOperationException($"'{go.name}' belongs to another world");
        NetworkIdentity identity = go.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{go.name}' has no NetworkIdentity and cannot be spawned");
        // An object that is already spawned is left alone, and the owner passed in is ignored.
        if (identity.isServer) return;
        if (!world.templates.Contains(identity.templateName))
            throw new InvalidOperationException($"'{go.name}': clients cannot create it, there is no template named '{identity.templateName}'");
        // Has to run before the loops below, which walk behaviourArray.
        identity.CollectBehaviours();
        // Ids count up from 1, and Unspawn does not give them back.
        identity.netId = nextNetId++;
        identity.server = this;
        identity.isServer = true;
        identity.connectionToClient = owner;
        owner?.ownedSet.Add(identity);
        spawnedById[identity.netId] = identity;
        // Earlier changes need no update of their own, as the full state contains them. This is a
        // separate loop because OnStartServer may change a sibling component, and clearing that
        // one afterwards would lose the mark.
        foreach (NetworkBehaviour b in identity.behaviourArray) b.ClearDirty();
        foreach (NetworkBehaviour b in identity.behaviourArray) b.OnStartServer();
        // OnStartServer may have destroyed the object, which clears isServer.
        if (identity.isServer) RebuildObservers(identity, initial: true);
    }

    /// <summary>Makes an object from a template and spawns it.</summary>
    public GameObject Spawn(string templateName, Vector2 position, NetworkConnection? owner = null)
    {
        GameObject go = world.Instantiate(templateName, position);
        Spawn(go, owner);
        return go;
    }

    /// <summary>Makes <paramref name="player"/> the player object of <paramref name="connection"/>:
    /// the connection owns it and becomes ready, the object is spawned, and every spawned object whose
    /// visibility accepts the connection (all objects without a visibility component) appears on it.</summary>
    public bool AddPlayerForConnection(NetworkConnection connection, GameObject player)
    {
        if (!connection.isConnected || !connection.isAuthenticated)
        {
            Log.Warning($"AddPlayerForConnection: {connection} is not connected and authenticated");
            return false;
        }
        // A player object that is no longer alive does not count, so the connection can be given a
        // new one.
        if (connection.identity != null && GameObject.IsAlive(connection.identity.gameObject))
        {
            Log.Warning($"AddPlayerForConnection: {connection} already has a player object");
            return false;
        }
        NetworkIdentity identity = player.GetComponent<NetworkIdentity>()
            ?? throw new InvalidOperationException($"'{player.name}' has no NetworkIdentity");
        // Both are set before the object is spawned: AddObserver compares connection.identity to
        // mark the player object, and RebuildObservers passes over connections that are not ready.
        connection.identity = identity;
        connection.isReady = true;
        if (identity.isServer)
        {
            identity.connectionToClient = connection;
            connection.ownedSet.Add(identity);
            RebuildObservers(identity, initial: false);
        }
        else
        {
            Spawn(player, connection);
        }
        // Walks a copy, because OnCheckObserver and serialization run component code that may
        // spawn or destroy objects. Those unspawned meanwhile are skipped by the isServer check,
        // and those that the steps above already showed by the observerSet check.
        foreach (NetworkIdentity other in spawnedById.Values.ToArray())
        {
            if (!other.isServer || other.observerSet.Contains(connection)) continue;
            bool sees = other.visibility == null || other.visibility.OnCheckObserver(connection);
            if (!sees) continue;
            // Sends pending changes to the present observers before the newcomer joins them. In
            // the other order the newcomer would get the same changes twice, in the full state and
            // as an update.
            SendDirtyOf(other, force: true);
            AddObserver(other, connection, PrepareSpawnPayload(other));
        }
        return true;
    }

    /// <summary>Unspawns and destroys an object (at the end of the frame when inside one).</summary>
    public void Destroy(GameObject go)
    {
        NetworkIdentity? identity = go.GetComponent<NetworkIdentity>();
        // Unspawned first, while the components still exist for OnStopServer.
        if (identity != null && identity.isServer) Unspawn(identity);
        world.Destroy(go);
    }

    /// <summary>
    /// If Destroy has already unspawned the object, Unspawn returns at its isServer check.
    /// </summary>
    internal void OnIdentityDestroyed(NetworkIdentity identity) => Unspawn(identity);

    void Unspawn(NetworkIdentity identity)
    {
        if (!identity.isServer) return;
        spawnedById.Remove(identity.netId);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        componentWriter.Reset();
        componentWriter.WriteUInt(identity.netId);
        // The message holds just the net id, so it is framed once for all observers.
        MessageFraming.FrameBody(framed, InternalMessages.destroy, componentWriter.span);
        foreach (NetworkConnection c in identity.observerSet)
        {
            c.SendFramed(framed.span, Channels.Reliable);
            // Just the connection's side is changed here, since observerSet is being walked;
            // ClearObserverEntries empties the other side after the loop.
            c.observingSet.Remove(identity);
        }
        identity.ClearObserverEntries();
        NetworkConnection? owner = identity.connectionToClient;
        if (owner != null)
        {
            owner.ownedSet.Remove(identity);
            if (owner.identity == identity) owner.identity = null;
        }
        foreach (NetworkBehaviour b in identity.behaviourArray)
        {
            if (b.destroyed) continue;
            // A component that throws must not keep the others from stopping, nor isServer from
            // being cleared below.
            try
            {
                b.OnStopServer();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
        // Cleared last, so OnStopServer still sees a server object. SendDirty drops an identity
        // from its queue once this is false.
        identity.isServer = false;
    }

    // ---- observers ----------------------------------------------------------------------------

    /// <summary>Recomputes who observes <paramref name="identity"/>: spawns it on connections that
    /// gained sight of it (with its full state) and destroys it on those that lost it.</summary>
    public void RebuildObservers(NetworkIdentity identity, bool initial)
    {
        if (!identity.isServer) return;
        HashSet<NetworkConnection> wanted = rebuildScratch;
        wanted.Clear();
        if (identity.visibility != null)
        {
            identity.visibility.OnRebuildObservers(wanted, initial);
        }
        else
        {
            foreach (NetworkConnection c in connectionsById.Values)
                if (c.isReady) wanted.Add(c);
        }

        // With observers A and B and wanted B and C, A is sent a destroy, C a spawn, and B stays.
        // The changes are collected first because RemoveObserver alters the set being walked.
        changeScratch.Clear();
        foreach (NetworkConnection c in identity.observerSet)
            if (!wanted.Contains(c)) changeScratch.Add(c);
        foreach (NetworkConnection c in changeScratch) RemoveObserver(identity, c);

        changeScratch.Clear();
        // A visibility component may have added any connection, so those that are not ready, not
        // connected or of another server are left out here.
        foreach (NetworkConnection c in wanted)
            if (c.isReady && c.isConnected && c.server == this && !identity.observerSet.Contains(c)) changeScratch.Add(c);
        wanted.Clear();
        // Without newcomers there is nothing to serialize, and pending changes wait for SendDirty.
        if (changeScratch.Count == 0) return;
        // Observers that already have the object get pending changes first; newcomers get the full
        // state, which already contains them.
        SendDirtyOf(identity, force: true);
        ReadOnlyMemory<byte> payload = PrepareSpawnPayload(identity);
        // A copy, so the loop does not depend on changeScratch, which another rebuild would clear.
        NetworkConnection[] added = changeScratch.ToArray();
        foreach (NetworkConnection c in added) AddObserver(identity, c, payload);
    }

    /// <summary>
    /// Builds the part of the spawn message that is the same for every newcomer: the number of
    /// components in one byte, then each one's full state. AddObserver adds what differs per
    /// connection.
    /// </summary>
    ReadOnlyMemory<byte> PrepareSpawnPayload(NetworkIdentity identity)
    {
        spawnWriter.Reset();
        spawnWriter.WriteByte((byte)identity.behaviourArray.Length);
        foreach (NetworkBehaviour b in identity.behaviourArray) WriteComponent(spawnWriter, b, initial: true);
        return spawnWriter.ToArray();
    }

    void WriteComponent(NetworkWriter into, NetworkBehaviour b, bool initial)
    {
        // The length goes in front of the bytes and is known only once the component has written,
        // hence the detour through componentWriter. A component that writes 5 bytes gives the
        // length 5, then those bytes. The target must not be componentWriter itself, which is
        // reset here.
        componentWriter.Reset();
        b.OnSerialize(componentWriter, initial);
        into.WriteVarUInt((ulong)componentWriter.position);
        into.WriteBytes(componentWriter.span);
    }

    void AddObserver(NetworkIdentity identity, NetworkConnection connection, ReadOnlyMemory<byte> payload)
    {
        // Callers make sure that the connection is not an observer yet.
        identity.AddObserverEntry(connection);
        connection.observingSet.Add(identity);
        NetworkWriter body = spawnBodyWriter;
        body.Reset();
        body.WriteUInt(identity.netId);
        body.WriteString(identity.templateName);
        byte flags = 0;
        // Bit 1 means the receiver owns the object, bit 2 that it is its player object. A player's
        // own object gets 3, another object it owns 1, and an object of someone else 0.
        if (identity.connectionToClient == connection) flags |= 1;
        if (connection.identity == identity) flags |= 2;
        body.WriteByte(flags);
        body.WriteVector2(identity.gameObject.position);
        body.WriteBytes(payload.Span);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        MessageFraming.FrameBody(framed, InternalMessages.spawn, body.span);
        connection.SendFramed(framed.span, Channels.Reliable);
    }

    void RemoveObserver(NetworkIdentity identity, NetworkConnection connection)
    {
        // Changes observerSet, so a caller must not be walking that set.
        identity.RemoveObserverEntry(connection);
        connection.observingSet.Remove(identity);
        NetworkWriter framed = NetworkConnection.FramedScratch();
        componentWriter.Reset();
        componentWriter.WriteUInt(identity.netId);
        MessageFraming.FrameBody(framed, InternalMessages.destroy, componentWriter.span);
        connection.SendFramed(framed.span, Channels.Reliable);
    }
}
