using System.Reflection;

namespace Outbreak.Engine.Networking;

/// <summary>
/// A remote call named once, by the class that declares it and the method's name, for the calls a
/// component makes often: <c>static readonly RemoteCallName&lt;Skill&gt; castStarted = new(typeof(Entity), nameof(RpcCastStarted));</c>
/// then <c>Rpc(castStarted, skill)</c>. Unlike a method group it allocates nothing per call and
/// is looked up in the component type's call table once, not on every call. The type arguments are
/// the method's parameter types, so the arguments are checked by the compiler; the method itself is
/// found on first use (a name that is not a remote call of that class with those parameters throws then).
/// Make one per call and keep it in a static readonly field: each name takes a slot of its own in the
/// call table of every component type it is sent from.
/// </summary>
public sealed class RemoteCallName(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, []);
}

/// <summary>A remote call with one argument named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1)]);
}

/// <summary>A remote call with two arguments named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1, T2>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1), typeof(T2)]);
}

/// <summary>A remote call with three arguments named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1, T2, T3>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1), typeof(T2), typeof(T3)]);
}

/// <summary>A remote call with four arguments named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1, T2, T3, T4>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1), typeof(T2), typeof(T3), typeof(T4)]);
}

/// <summary>A remote call with five arguments named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1, T2, T3, T4, T5>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5)]);
}

/// <summary>A remote call with six arguments named once; see <see cref="RemoteCallName"/>.</summary>
public sealed class RemoteCallName<T1, T2, T3, T4, T5, T6>(Type declaringType, string methodName)
{
    internal RemoteCallKey key { get; } = new(declaringType, methodName, [typeof(T1), typeof(T2), typeof(T3), typeof(T4), typeof(T5), typeof(T6)]);
}

/// <summary>
/// What a <see cref="RemoteCallName"/> stands for: a method of <see cref="declaringType"/> (or of one
/// of its base classes) with the given name and parameter types, and a number of its own that the
/// call table of each component type indexes its answers by (see <see cref="NetworkBehaviourType.Find(RemoteCallKey)"/>).
/// </summary>
internal sealed class RemoteCallKey
{
    static int count;

    MethodInfo? method;

    public RemoteCallKey(Type declaringType, string methodName, Type[] parameterTypes)
    {
        ArgumentNullException.ThrowIfNull(declaringType);
        ArgumentNullException.ThrowIfNull(methodName);
        this.declaringType = declaringType;
        this.methodName = methodName;
        this.parameterTypes = parameterTypes;
        id = Interlocked.Increment(ref count) - 1;
    }

    public int id { get; }

    public Type declaringType { get; }

    public string methodName { get; }

    public Type[] parameterTypes { get; }

    /// <summary>The method named, or null if the class and its bases declare no instance method of
    /// that name and those parameter types.</summary>
    public MethodInfo? Method()
    {
        if (method != null) return method;
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = declaringType; t != null && method == null; t = t.BaseType)
            method = t.GetMethod(methodName, declared, parameterTypes);
        return method;
    }
}
