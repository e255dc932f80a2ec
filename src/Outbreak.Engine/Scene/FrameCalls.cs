using System.Collections.Concurrent;
using System.Reflection;

namespace Outbreak.Engine.Scene;

/// <summary>The per-frame methods of <see cref="Component"/> that a component type overrides: the
/// world visits a component in a pass only when its type has its own version of that pass's method.</summary>
[Flags]
enum FrameCalls
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    /// <summary>Not a pass of its own: the type asks for its Update's data ahead of its turn.</summary>
    PrefetchForUpdate = 8,
}

/// <summary>Finds, once per component type, which of the per-frame methods it overrides.</summary>
static class FrameCallsOfType
{
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    // Concurrent because one process may run several worlds on several threads (a host, tests).
    static readonly ConcurrentDictionary<Type, FrameCalls> cache = new();

    public static FrameCalls Of(Type type) => cache.GetOrAdd(type, static t => Find(t));

    static FrameCalls Find(Type type)
    {
        FrameCalls calls = FrameCalls.None;
        if (Overrides(type, nameof(Component.FixedUpdate))) calls |= FrameCalls.FixedUpdate;
        if (Overrides(type, nameof(Component.Update))) calls |= FrameCalls.Update;
        if (Overrides(type, nameof(Component.LateUpdate))) calls |= FrameCalls.LateUpdate;
        if (Overrides(type, nameof(Component.PrefetchForUpdate))) calls |= FrameCalls.PrefetchForUpdate;
        return calls;
    }

    /// <summary>True when the type or a base class below <see cref="Component"/> overrides the virtual
    /// method; a method that only hides it (declared new) does not count, the world never calls that one.</summary>
    static bool Overrides(Type type, string method)
    {
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            MethodInfo? declared = t.GetMethod(method, Declared, Type.EmptyTypes);
            if (declared != null && declared.IsVirtual && declared.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        }
        return false;
    }
}
