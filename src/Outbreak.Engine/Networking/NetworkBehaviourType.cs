using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Outbreak.Engine.Networking;

/// <summary>
/// What the networking layer knows about a component type, discovered by reflection once per type:
/// its replicated field objects in declaration order (base class first) and its remote calls, each
/// with a compiled invoker. Nothing here is reflected again per call or per frame.
/// </summary>
internal sealed class NetworkBehaviourType
{
    static readonly ConcurrentDictionary<Type, NetworkBehaviourType> cache = new();

    readonly ConcurrentDictionary<IntPtr, RemoteCall?> byMethodHandle = new();
    readonly Lock byKeyLock = new();
    volatile RemoteCall?[] byKey = [];
    volatile bool declarationsChecked;

    NetworkBehaviourType(Type type)
    {
        this.type = type;
        List<Type> chain = new();
        for (Type? t = type; t != null && t != typeof(NetworkBehaviour); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        List<Func<NetworkBehaviour, SyncObject?>> getters = new();
        List<string> names = new();
        List<Type> declaringTypes = new();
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
                declaringTypes.Add(t);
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
        syncObjectDeclaringTypes = declaringTypes.ToArray();
        defaultSerialization = type.GetMethod(nameof(NetworkBehaviour.OnSerialize))?.DeclaringType == typeof(NetworkBehaviour);

        found.Sort((a, b) => string.CompareOrdinal(a.method.Name, b.method.Name));
        List<RemoteCall> list = new();
        NullabilityInfoContext nullability = new();
        for (int i = 0; i < found.Count; i++)
        {
            (MethodInfo method, RemoteCallKind kind, int channel) = found[i];
            if (i > 0 && found[i - 1].method.Name == method.Name)
                throw new InvalidOperationException($"{type.Name}: remote call {method.Name} is declared twice; remote calls cannot be overloaded");
            list.Add(Build(method, kind, channel, (ushort)i, nullability));
        }
        calls = list.ToArray();
    }

    public Type type { get; }

    public Func<NetworkBehaviour, SyncObject?>[] syncObjectGetters { get; }

    public string[] syncObjectNames { get; }

    /// <summary>The class of the chain that declares each field object.</summary>
    public Type[] syncObjectDeclaringTypes { get; }

    public RemoteCall[] calls { get; }

    /// <summary>The type writes its state with <see cref="NetworkBehaviour.OnSerialize"/> as the base
    /// class does: every field object, or the changed ones after their mask.</summary>
    public bool defaultSerialization { get; }

    public static NetworkBehaviourType Of(Type type) => cache.GetOrAdd(type, static t => new NetworkBehaviourType(t));

    /// <summary>
    /// Refuses the type if one of its classes declares replicated members in more than one source
    /// file (a partial class): the wire order is the declaration order, and across files that is the
    /// order the compiler happens to read them in. Checked once per type, on the field objects of its
    /// first instance, which know where they were declared.
    /// </summary>
    public void CheckDeclaredInOneFile(SyncObject[] fieldObjects)
    {
        if (declarationsChecked) return;
        foreach (IGrouping<Type, int> members in Enumerable.Range(0, fieldObjects.Length).GroupBy(i => syncObjectDeclaringTypes[i]))
        {
            List<IGrouping<string, int>> files = members.GroupBy(i => fieldObjects[i].declaredInFile).ToList();
            if (files.Count < 2) continue;
            string where = string.Join("; ", files.Select(file =>
                string.Join(", ", file.Select(i => $"{syncObjectNames[i]} (line {fieldObjects[i].declaredAtLine})")) + " in " + file.Key));
            throw new InvalidOperationException(
                $"{members.Key.Name} declares replicated members in more than one file, so their wire order would depend on " +
                $"the order the files are compiled in: {where}. Declare them all in one file.");
        }
        declarationsChecked = true;
    }

    /// <summary>The remote call behind a method group, or null if the method is not one.</summary>
    public RemoteCall? Find(MethodInfo method) =>
        byMethodHandle.GetOrAdd(method.MethodHandle.Value, _ =>
        {
            MethodInfo definition = method.GetBaseDefinition();
            foreach (RemoteCall call in calls)
                if (call.name == method.Name && SameMethod(call, definition)) return call;
            return null;
        });

    /// <summary>The remote call a <see cref="RemoteCallName"/> stands for, or null if its method is not
    /// one of this type's. Found once per name and type, then read from an array by the name's number.</summary>
    public RemoteCall? Find(RemoteCallKey key)
    {
        RemoteCall?[] known = byKey;
        if (key.id < known.Length && known[key.id] is { } call) return call;
        return Remember(key);
    }

    RemoteCall? Remember(RemoteCallKey key)
    {
        MethodInfo? method = key.Method();
        RemoteCall? call = method == null ? null : Find(method);
        if (call == null) return null;
        lock (byKeyLock)
        {
            RemoteCall?[] known = byKey;
            RemoteCall?[] grown = new RemoteCall?[Math.Max(known.Length, key.id + 1)];
            known.CopyTo(grown, 0);
            grown[key.id] = call;
            byKey = grown;
        }
        return call;
    }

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

    RemoteCall Build(MethodInfo method, RemoteCallKind kind, int channel, ushort index, NullabilityInfoContext nullability)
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
        if (parameters.Length > RemoteCallInvokers.MaxArguments)
            throw new InvalidOperationException($"{type.Name}.{method.Name}: at most {RemoteCallInvokers.MaxArguments} arguments");
        foreach (Type p in parameters)
        {
            if (p.IsByRef) throw new InvalidOperationException($"{type.Name}.{method.Name}: ref and out arguments cannot travel");
            if (!NetworkValueTypes.IsRegistered(p))
                throw new InvalidOperationException($"{type.Name}.{method.Name}: no network writer and reader registered for argument type {p.FullName}");
        }
        return new RemoteCall(method, kind, channel, index, nullability);
    }
}
