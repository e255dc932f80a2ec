namespace Outbreak.Engine.Networking;

/// <summary>
/// Counts what a server sends, by kind of message: state updates by component type, remote calls by
/// component type and call, spawns, destroys and every other message by its type. An update whose
/// bytes for a component equal that component's previous update of the same object (sent in an
/// earlier frame) is also counted as a repeat: it told the clients nothing new. Updates in the base
/// class's layout are also split by field object ("field ..." rows, counted apart from the message
/// kinds, whose bytes they repeat). A running hash of
/// every datagram with its connection, in send order, lets two runs check they sent the same bytes.
/// Feed it from a transport's view of the datagrams, e.g. <see cref="InMemoryNetwork.serverSent"/>.
/// </summary>
public sealed class TrafficTally
{
    readonly NetworkServer server;
    readonly Dictionary<string, Kind> kinds = new();
    readonly Dictionary<(uint netId, int component), LastUpdate> lastUpdates = new();
    readonly NetworkReader reader = new(Array.Empty<byte>());

    public TrafficTally(NetworkServer server) => this.server = server;

    /// <summary>Bytes (framing included) and message counts by kind.</summary>
    public IReadOnlyDictionary<string, Kind> byKind => kinds;

    /// <summary>FNV-1a over every datagram counted, each preceded by its connection id.</summary>
    public ulong hash { get; private set; } = 14695981039346656037UL;

    public long datagrams { get; private set; }

    public sealed class Kind
    {
        public long bytes;
        public long messages;
        public long repeatBytes;
    }

    public void Count(int connectionId, ReadOnlySpan<byte> datagram)
    {
        datagrams++;
        Span<byte> id = stackalloc byte[4];
        BitConverter.TryWriteBytes(id, connectionId);
        Mix(id);
        Mix(datagram);
        reader.SetData(datagram.ToArray());
        while (reader.remaining > 0)
        {
            int start = reader.position;
            (ushort messageId, ReadOnlyMemory<byte> body) = MessageFraming.Next(reader);
            int framing = reader.position - start - body.Length;
            if (messageId == InternalMessages.sync) CountSync(body, framing);
            else if (messageId == InternalMessages.remoteCall) CountCall(body, framing);
            else Add(NameOf(messageId), framing + body.Length, 1);
        }
    }

    void CountSync(ReadOnlyMemory<byte> body, int framing)
    {
        NetworkReader r = new(body);
        uint netId = r.ReadUInt();
        ulong mask = r.ReadVarUInt();
        NetworkIdentity? identity = server.FindIdentity(netId);
        Add("sync header", framing + r.position, 1);
        for (int i = 0; i < 64 && mask >> i != 0; i++)
        {
            if ((mask & (1UL << i)) == 0) continue;
            int start = r.position;
            int length = (int)r.ReadVarUInt();
            ReadOnlySpan<byte> update = body.Span.Slice(r.position, length);
            r.position += length;
            NetworkBehaviour? b = identity != null && i < identity.behaviourArray.Length ? identity.behaviourArray[i] : null;
            string type = b?.GetType().Name ?? "?";
            Kind kind = Add("sync " + type, r.position - start, 1);
            if (IsRepeat(netId, i, update)) kind.repeatBytes += r.position - start;
            if (b != null) CountFields(b, update);
        }
    }

    /// <summary>Splits an update of the base class's layout by field object ("field Type.name").</summary>
    void CountFields(NetworkBehaviour b, ReadOnlySpan<byte> update)
    {
        if (!b.hasDefaultSerialization) return;
        NetworkReader r = new(update.ToArray());
        ulong mask = r.ReadVarUInt();
        Add($"field {b.GetType().Name} (mask)", r.position, 0);
        for (int f = 0; f < b.syncObjects.Length; f++)
        {
            if ((mask & (1UL << f)) == 0) continue;
            int start = r.position;
            if (!b.syncObjects[f].TrySkipDelta(r)) return;
            Add($"field {b.GetType().Name}.{b.SyncObjectName(f)}", r.position - start, 1);
        }
    }

    bool IsRepeat(uint netId, int component, ReadOnlySpan<byte> update)
    {
        ulong h = Hash(update);
        long frame = server.world.frameCount;
        (uint, int) key = (netId, component);
        if (!lastUpdates.TryGetValue(key, out LastUpdate last))
        {
            lastUpdates[key] = new LastUpdate(frame, h, 0, false);
            return false;
        }
        if (last.frame != frame) last = new LastUpdate(frame, h, last.hash, true);
        lastUpdates[key] = last;
        return last.hasPrevious && last.previousHash == h;
    }

    readonly record struct LastUpdate(long frame, ulong hash, ulong previousHash, bool hasPrevious);

    void CountCall(ReadOnlyMemory<byte> body, int framing)
    {
        NetworkReader r = new(body);
        (uint netId, byte componentIndex, ushort callIndex) = RemoteCall.ReadHeader(r);
        NetworkIdentity? identity = server.FindIdentity(netId);
        string name = "call ?";
        if (identity != null && componentIndex < identity.behaviourArray.Length)
        {
            NetworkBehaviour b = identity.behaviourArray[componentIndex];
            name = $"call {b.GetType().Name}.{b.GetCall(callIndex)?.name ?? "?"}";
        }
        Add(name, framing + body.Length, 1);
    }

    static string NameOf(ushort messageId)
    {
        if (messageId == InternalMessages.spawn) return "spawn";
        if (messageId == InternalMessages.destroy) return "destroy";
        if (messageId == InternalMessages.ping) return "ping";
        return "message " + (NetworkMessages.TypeOf(messageId)?.Name ?? messageId.ToString());
    }

    Kind Add(string name, long bytes, long messages)
    {
        if (!kinds.TryGetValue(name, out Kind? kind)) kinds[name] = kind = new Kind();
        kind.bytes += bytes;
        kind.messages += messages;
        return kind;
    }

    void Mix(ReadOnlySpan<byte> data) => hash = Hash(data, hash);

    static ulong Hash(ReadOnlySpan<byte> data, ulong h = 14695981039346656037UL)
    {
        foreach (byte b in data) h = (h ^ b) * 1099511628211UL;
        return h;
    }
}
