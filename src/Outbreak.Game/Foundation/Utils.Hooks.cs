using System.Collections.Concurrent;
using System.Reflection;

namespace Outbreak.Game.Foundation;

/// <summary>
/// Extension hooks. A class raises an event at a fixed point; every method of that class whose name
/// begins with the event prefix (usually a private method such as <c>OnDeath_Example</c>) runs, in
/// declaration order, with the event's arguments. The hooks of a (class, prefix) pair are found once
/// and cached for the rest of the run. Game code raises its events through a <see cref="HookEvent{TTarget}"/>
/// (typed, compiled, no allocation); <see cref="InvokeMany"/> is the general reflection form, which
/// boxes its arguments on every raise.
/// </summary>
public static partial class Utils
{
    const BindingFlags DeclaredMethods =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Hook cache by (class, event prefix). Filled on first use of a pair, never cleared.
    /// Concurrent because one process may run several worlds on several threads (a host, tests).</summary>
    static readonly ConcurrentDictionary<(Type type, string prefix), MethodInfo[]> lookup = new();

    /// <summary>
    /// The hooks of <paramref name="type"/> for <paramref name="methodPrefix"/>: its own methods
    /// (instance or static, any access) whose names begin with the prefix, in declaration order, then
    /// the non-private ones inherited from each base class in turn (nearest base first), without
    /// private methods of base classes and without a base method that the class overrides or hides.
    /// Computed once per pair; the same list is returned afterwards.
    /// </summary>
    public static IReadOnlyList<MethodInfo> GetMethodsByPrefix(Type type, string methodPrefix)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(methodPrefix);
        if (lookup.TryGetValue((type, methodPrefix), out MethodInfo[]? methods)) return methods;
        return lookup.GetOrAdd((type, methodPrefix), static key => FindHooks(key.type, key.prefix));
    }

    /// <summary>
    /// Raises a hook event: calls every hook of <paramref name="type"/> for <paramref name="methodPrefix"/>
    /// on <paramref name="target"/> with <paramref name="args"/>, in order, on this thread. A hook that
    /// throws stops the raise and its exception reaches the caller unwrapped. Without hooks a raise
    /// costs one cache lookup. Not for per-frame paths: use a <see cref="HookEvent{TTarget}"/> there.
    /// </summary>
    public static void InvokeMany(Type type, object target, string methodPrefix, params object?[] args)
    {
        IReadOnlyList<MethodInfo> hooks = GetMethodsByPrefix(type, methodPrefix);
        for (int i = 0; i < hooks.Count; i++)
            hooks[i].Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    static MethodInfo[] FindHooks(Type type, string prefix)
    {
        List<MethodInfo> found = new();
        HashSet<string> signatures = new(StringComparer.Ordinal);
        for (Type? t = type; t != null; t = t.BaseType)
        {
            bool own = t == type;
            IEnumerable<MethodInfo> declared = t.GetMethods(DeclaredMethods)
                .Where(m => m.Name.StartsWith(prefix, StringComparison.Ordinal) && !m.IsGenericMethodDefinition)
                .Where(m => own || !m.IsPrivate)
                .OrderBy(m => m.MetadataToken);
            foreach (MethodInfo m in declared)
                if (signatures.Add(Signature(m))) found.Add(m);
        }
        return found.ToArray();
    }

    static string Signature(MethodInfo m) =>
        m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName ?? p.ParameterType.Name)) + ")";
}
