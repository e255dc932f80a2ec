namespace Outbreak.Engine.Networking;

/// <summary>
/// Message types and their 16-bit ids. A message type's id is the stable hash of its full type name,
/// folded to 16 bits, so it is the same in every process and build; registering two types whose ids
/// collide is refused. Registering a message also registers it as a value type, so a message can be
/// written with <see cref="NetworkWriter.Write{T}"/> too. A message that is a reference type is
/// written with a presence flag first (false: absent, nothing follows); a struct message is its
/// fields only.
/// </summary>
public static class NetworkMessages
{
    static readonly object gate = new();
    static readonly Dictionary<ushort, Type> typesById = new();

    /// <summary>Registers a message type with the writer and reader of its fields. Registering the same
    /// type again replaces its layout; another type with the same id is refused.</summary>
    public static ushort Register<T>(Action<NetworkWriter, T> writeFields, Func<NetworkReader, T> readFields)
    {
        ArgumentNullException.ThrowIfNull(writeFields);
        ArgumentNullException.ThrowIfNull(readFields);
        ushort id = IdFor(typeof(T));
        lock (gate)
        {
            if (typesById.TryGetValue(id, out Type? existing) && existing != typeof(T))
                throw new InvalidOperationException($"message type {typeof(T).FullName} has the same id {id} as {existing.FullName}; rename one of them");
            typesById[id] = typeof(T);
        }
        if (typeof(T).IsValueType)
        {
            NetworkValueTypes.Register(writeFields, readFields);
        }
        else
        {
            NetworkValueTypes.Register<T>(
                (w, v) =>
                {
                    w.WriteBool(v != null);
                    if (v != null) writeFields(w, v);
                },
                r => r.ReadBool() ? readFields(r) : default!);
        }
        MessageId<T>.value = id;
        return id;
    }

    /// <summary>The id of a registered message type.</summary>
    public static ushort IdOf<T>() =>
        MessageId<T>.value ?? throw new InvalidOperationException($"message type {typeof(T).FullName} is not registered");

    public static bool IsRegistered<T>() => MessageId<T>.value != null;

    public static Type? TypeOf(ushort id)
    {
        lock (gate) return typesById.GetValueOrDefault(id);
    }

    /// <summary>The id a type gets: its full name's stable hash, high and low halves combined.</summary>
    public static ushort IdFor(Type type)
    {
        uint hash = (uint)StableHash.Of(type.FullName ?? type.Name);
        return (ushort)(hash ^ (hash >> 16));
    }

    static class MessageId<T>
    {
        public static ushort? value;
    }
}
