using System.Reflection;

namespace Outbreak.Engine.Networking;

/// <summary>
/// One remote call of a component type: its kind, channel and index on the wire, and its invoker,
/// which reads the arguments of a received call and runs the method (see <see cref="RemoteCallInvokers"/>).
/// A reference-type parameter that is not declared nullable refuses a null argument (an absent
/// string, array or message, or an object reference that names no object here): the call is
/// dropped as malformed before the method runs. Nullability is read once, when the call table of
/// the component type is built.
/// </summary>
internal sealed class RemoteCall
{
    readonly string[] parameterNames;
    readonly ulong refusesNull;

    public RemoteCall(MethodInfo method, RemoteCallKind kind, int channel, ushort index, NullabilityInfoContext nullability)
    {
        name = method.Name;
        this.kind = kind;
        this.channel = channel;
        this.index = index;
        ParameterInfo[] parameters = method.GetParameters();
        parameterTypes = parameters.Select(p => p.ParameterType).ToArray();
        parameterNames = parameters.Select(p => p.Name ?? $"#{p.Position + 1}").ToArray();
        foreach (ParameterInfo p in parameters)
            if (!p.ParameterType.IsValueType && nullability.Create(p).WriteState == NullabilityState.NotNull)
                refusesNull |= 1UL << p.Position;
        invoke = RemoteCallInvokers.Create(method, this);
    }

    public string name { get; }

    public RemoteCallKind kind { get; }

    public int channel { get; }

    public ushort index { get; }

    public Type[] parameterTypes { get; }

    /// <summary>Reads every argument, checks nothing is left over, then calls the method.</summary>
    public Action<NetworkBehaviour, NetworkReader> invoke { get; }

    /// <summary>The text logged when the call runs or is sent on the wrong side, e.g.
    /// "RPC RpcOnDamageReceived called on server.".</summary>
    public string WrongRole(bool onServer) => $"{KindLabel(kind)} {name} called on {(onServer ? "server" : "client")}.";

    /// <summary>Starts a call's body in <paramref name="writer"/>: net id uint32, component index byte,
    /// call index uint16; the arguments follow.</summary>
    public static NetworkWriter WriteHeader(NetworkWriter writer, uint netId, byte componentIndex, ushort callIndex)
    {
        writer.Reset();
        writer.WriteUInt(netId);
        writer.WriteByte(componentIndex);
        writer.WriteUShort(callIndex);
        return writer;
    }

    /// <summary>Reads the header that <see cref="WriteHeader"/> wrote.</summary>
    public static (uint netId, byte componentIndex, ushort callIndex) ReadHeader(NetworkReader reader) =>
        (reader.ReadUInt(), reader.ReadByte(), reader.ReadUShort());

    public static string KindLabel(RemoteCallKind kind) => kind switch
    {
        RemoteCallKind.Command => "Command",
        RemoteCallKind.ClientRpc => "RPC",
        _ => "TargetRPC",
    };

    /// <summary>Reads argument <paramref name="position"/>; a null where the parameter does not accept
    /// one throws <see cref="NetworkReadException"/>.</summary>
    public T ReadArgument<T>(NetworkReader reader, int position)
    {
        T value = reader.Read<T>();
        if (value is null && (refusesNull & (1UL << position)) != 0)
            throw new NetworkReadException($"{name}: no value for the non-nullable argument {parameterNames[position]}");
        return value;
    }

    /// <summary>Reads the last argument like <see cref="ReadArgument{T}"/> and checks that nothing follows it.</summary>
    public T ReadLastArgument<T>(NetworkReader reader, int position)
    {
        T value = ReadArgument<T>(reader, position);
        reader.ExpectEnd();
        return value;
    }
}
