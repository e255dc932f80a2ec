using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Outbreak.Engine.Networking;

/// <summary>One remote call of a component type.</summary>
internal sealed class RemoteCall
{
    public required string name { get; init; }
    public required RemoteCallKind kind { get; init; }
    public required int channel { get; init; }
    public required ushort index { get; init; }
    public required Type[] parameterTypes { get; init; }

    /// <summary>Reads every argument, checks nothing is left over, then calls the method.</summary>
    public required Action<NetworkBehaviour, NetworkReader> invoke { get; init; }

    /// <summary>The text logged when the call runs or is sent on the wrong side, e.g.
    /// "RPC RpcOnDamageReceived called on server.".</summary>
    public string WrongRole(bool onServer) => $"{KindLabel(kind)} {name} called on {(onServer ? "server" : "client")}.";

    public static string KindLabel(RemoteCallKind kind) => kind switch
    {
        RemoteCallKind.Command => "Command",
        RemoteCallKind.ClientRpc => "RPC",
        _ => "TargetRPC",
    };
}

/// <summary>
/// What the networking layer knows about a component type, discovered by reflection once per type:
/// its replicated field objects in declaration order (base class first) and its remote calls, each
/// with a compiled invoker. Nothing here is reflected again per call or per frame.
/// </summary>
internal sealed class NetworkBehaviourType
{
    const int MaxArguments = 6;

    static readonly ConcurrentDictionary<Type, NetworkBehaviourType> cache = new();

    readonly ConcurrentDictionary<IntPtr, RemoteCall?> byMethodHandle = new();

    NetworkBehaviourType(Type type)
    {
        this.type = type;
        List<Type> chain = new();
        for (Type? t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        List<Func<NetworkBehaviour, SyncObject?>> getters = new();
        List<string> names = new();
        List<(MethodInfo method, RemoteCallKind kind, int channel)> found = new();
        foreach (Type t in chain)
        {
            const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            foreach (FieldInfo field in t.GetFields(declared).OrderBy(f => f.MetadataToken))
            {
                if (!typeof(SyncObject).IsAssignableFrom(field.FieldType)) continue;
                if (!field.IsInitOnly)
                    throw new InvalidOperationException($"{t.Name}.{field.Name}: replicated fields must be declared readonly");
                getters.Add(CompileGetter(field));
                names.Add(field.Name);
            }
            foreach (MethodInfo method in t.GetMethods(declared))
            {
                if (method.GetCustomAttribute<CommandAttribute>() is { } c) found.Add((method, RemoteCallKind.Command, c.channel));
                else if (method.GetCustomAttribute<ClientRpcAttribute>() is { } r) found.Add((method, RemoteCallKind.ClientRpc, r.channel));
                else if (method.GetCustomAttribute<TargetRpcAttribute>() is { } tr) found.Add((method, RemoteCallKind.TargetRpc, tr.channel));
            }
        }
        if (getters.Count > 64) throw new InvalidOperationException($"{type.Name} declares more than 64 replicated fields");
        syncObjectGetters = getters.ToArray();
        syncObjectNames = names.ToArray();

        found.Sort((a, b) => string.CompareOrdinal(a.method.Name, b.method.Name));
        List<RemoteCall> list = new();
        for (int i = 0; i < found.Count; i++)
        {
            (MethodInfo method, RemoteCallKind kind, int channel) = found[i];
            if (i > 0 && found[i - 1].method.Name == method.Name)
                throw new InvalidOperationException($"{type.Name}: remote call {method.Name} is declared twice; remote calls cannot be overloaded");
            list.Add(Build(method, kind, channel, (ushort)i));
        }
        calls = list.ToArray();
    }

    public Type type { get; }

    public Func<NetworkBehaviour, SyncObject?>[] syncObjectGetters { get; }

    public string[] syncObjectNames { get; }

    public RemoteCall[] calls { get; }

    public static NetworkBehaviourType Of(Type type) => cache.GetOrAdd(type, static t => new NetworkBehaviourType(t));

    /// <summary>The remote call behind a method group, or null if the method is not one.</summary>
    public RemoteCall? Find(MethodInfo method) =>
        byMethodHandle.GetOrAdd(method.MethodHandle.Value, _ =>
        {
            MethodInfo definition = method.GetBaseDefinition();
            foreach (RemoteCall call in calls)
                if (call.name == method.Name && SameMethod(call, definition)) return call;
            return null;
        });

    bool SameMethod(RemoteCall call, MethodInfo definition)
    {
        ParameterInfo[] ps = definition.GetParameters();
        if (ps.Length != call.parameterTypes.Length) return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != call.parameterTypes[i]) return false;
        return definition.DeclaringType!.IsAssignableFrom(type);
    }

    static Func<NetworkBehaviour, SyncObject?> CompileGetter(FieldInfo field)
    {
        ParameterExpression p = Expression.Parameter(typeof(NetworkBehaviour), "b");
        Expression body = Expression.Convert(Expression.Field(Expression.Convert(p, field.DeclaringType!), field), typeof(SyncObject));
        return Expression.Lambda<Func<NetworkBehaviour, SyncObject?>>(body, p).Compile();
    }

    RemoteCall Build(MethodInfo method, RemoteCallKind kind, int channel, ushort index)
    {
        string prefix = kind switch { RemoteCallKind.Command => "Cmd", RemoteCallKind.ClientRpc => "Rpc", _ => "Target" };
        if (!method.Name.StartsWith(prefix, StringComparison.Ordinal))
            throw new InvalidOperationException($"{type.Name}.{method.Name}: a {RemoteCall.KindLabel(kind)} method's name must begin with {prefix}");
        if (method.ReturnType != typeof(void))
            throw new InvalidOperationException($"{type.Name}.{method.Name}: remote calls return nothing");
        if (method.IsStatic || method.IsGenericMethod)
            throw new InvalidOperationException($"{type.Name}.{method.Name}: remote calls are non-generic instance methods");
        if (channel is < 0 or >= Channels.Count)
            throw new InvalidOperationException($"{type.Name}.{method.Name}: unknown channel {channel}");
        Type[] parameters = method.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Length > MaxArguments)
            throw new InvalidOperationException($"{type.Name}.{method.Name}: at most {MaxArguments} arguments");
        foreach (Type p in parameters)
        {
            if (p.IsByRef) throw new InvalidOperationException($"{type.Name}.{method.Name}: ref and out arguments cannot travel");
            if (!NetworkValueTypes.IsRegistered(p))
                throw new InvalidOperationException($"{type.Name}.{method.Name}: no network writer and reader registered for argument type {p.FullName}");
        }
        Type[] generic = new Type[parameters.Length + 1];
        generic[0] = method.DeclaringType!;
        parameters.CopyTo(generic, 1);
        Type invokerType = parameters.Length switch
        {
            0 => typeof(Invoker<>),
            1 => typeof(Invoker<,>),
            2 => typeof(Invoker<,,>),
            3 => typeof(Invoker<,,,>),
            4 => typeof(Invoker<,,,,>),
            5 => typeof(Invoker<,,,,,>),
            _ => typeof(Invoker<,,,,,,>),
        };
        MethodInfo create = invokerType.MakeGenericType(generic).GetMethod("Create", BindingFlags.Public | BindingFlags.Static)!;
        var invoke = (Action<NetworkBehaviour, NetworkReader>)create.Invoke(null, [method])!;
        return new RemoteCall { name = method.Name, kind = kind, channel = channel, index = index, parameterTypes = parameters, invoke = invoke };
    }

    // One class per argument count: an open delegate to the method, fed by the registered readers.

    static class Invoker<TB> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB>>();
            return (b, r) => { r.ExpectEnd(); d((TB)b); };
        }
    }

    static class Invoker<TB, T1> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                r.ExpectEnd();
                d((TB)b, a1);
            };
        }
    }

    static class Invoker<TB, T1, T2> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1, T2>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                T2 a2 = r.Read<T2>();
                r.ExpectEnd();
                d((TB)b, a1, a2);
            };
        }
    }

    static class Invoker<TB, T1, T2, T3> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1, T2, T3>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                T2 a2 = r.Read<T2>();
                T3 a3 = r.Read<T3>();
                r.ExpectEnd();
                d((TB)b, a1, a2, a3);
            };
        }
    }

    static class Invoker<TB, T1, T2, T3, T4> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1, T2, T3, T4>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                T2 a2 = r.Read<T2>();
                T3 a3 = r.Read<T3>();
                T4 a4 = r.Read<T4>();
                r.ExpectEnd();
                d((TB)b, a1, a2, a3, a4);
            };
        }
    }

    static class Invoker<TB, T1, T2, T3, T4, T5> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1, T2, T3, T4, T5>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                T2 a2 = r.Read<T2>();
                T3 a3 = r.Read<T3>();
                T4 a4 = r.Read<T4>();
                T5 a5 = r.Read<T5>();
                r.ExpectEnd();
                d((TB)b, a1, a2, a3, a4, a5);
            };
        }
    }

    static class Invoker<TB, T1, T2, T3, T4, T5, T6> where TB : NetworkBehaviour
    {
        public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo m)
        {
            var d = m.CreateDelegate<Action<TB, T1, T2, T3, T4, T5, T6>>();
            return (b, r) =>
            {
                T1 a1 = r.Read<T1>();
                T2 a2 = r.Read<T2>();
                T3 a3 = r.Read<T3>();
                T4 a4 = r.Read<T4>();
                T5 a5 = r.Read<T5>();
                T6 a6 = r.Read<T6>();
                r.ExpectEnd();
                d((TB)b, a1, a2, a3, a4, a5, a6);
            };
        }
    }
}
