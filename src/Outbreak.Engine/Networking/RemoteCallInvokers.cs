/*
 * Turns a reflected remote call method into a delegate that takes a component and a reader, so
 * reflection is used when the delegate is built and not on each received call. Create picks the
 * For overload whose type parameters fit the method, closes it over the declaring class and the
 * parameter types, and runs it once. The delegate it returns keeps the RemoteCall and reads each
 * argument through it, which is where null arguments are refused.
 */
using System.Reflection;

namespace Outbreak.Engine.Networking;

/// <summary>
/// The receiving side of remote calls: per argument count, an open delegate to the method fed by
/// the call's argument reads. Arguments are read in parameter order (C# evaluates them left to
/// right); the last one is read with <see cref="RemoteCall.ReadLastArgument{T}"/>, so the method runs
/// only once the whole message has been read and checked.
/// </summary>
internal static class RemoteCallInvokers
{
    /// <summary>
    /// Equals the argument count of the longest For below; the two have to change together.
    /// </summary>
    public const int MaxArguments = 6;

    /// <summary>
    /// Runs inside the RemoteCall constructor, so parameterTypes must already be set there. The
    /// other fields of the call are first read when the delegate runs.
    /// </summary>
    public static Action<NetworkBehaviour, NetworkReader> Create(MethodInfo method, RemoteCall call)
    {
        Type[] types = [method.DeclaringType!, .. call.parameterTypes];
        // The declaring class takes the first type parameter: a method with two parameters gives
        // three types and selects For with TB, T1 and T2. Single throws when no overload has that
        // many, as with seven parameters.
        MethodInfo create = typeof(RemoteCallInvokers)
            .GetMethods(BindingFlags.NonPublic | BindingFlags.Static)
            .Single(m => m.Name == nameof(For) && m.GetGenericArguments().Length == types.Length);
        return (Action<NetworkBehaviour, NetworkReader>)create.MakeGenericMethod(types).Invoke(null, [method, call])!;
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        // An open delegate takes the component as its first argument, so one serves every
        // instance. Binding to Action throws if the method returns a value.
        var run = m.CreateDelegate<Action<TB>>();
        return (b, r) =>
        {
            // With no last argument to carry the end check, it is made here, before the method
            // runs.
            r.ExpectEnd();
            run((TB)b);
        };
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1>>();
        return (b, r) => run((TB)b, c.ReadLastArgument<T1>(r, 0));
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1, T2>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1, T2>>();
        // The numbers are zero-based parameter positions, which RemoteCall uses to find the null
        // rule and the name of the argument.
        return (b, r) => run((TB)b, c.ReadArgument<T1>(r, 0), c.ReadLastArgument<T2>(r, 1));
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1, T2, T3>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1, T2, T3>>();
        return (b, r) => run((TB)b, c.ReadArgument<T1>(r, 0), c.ReadArgument<T2>(r, 1), c.ReadLastArgument<T3>(r, 2));
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1, T2, T3, T4>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1, T2, T3, T4>>();
        return (b, r) => run((TB)b, c.ReadArgument<T1>(r, 0), c.ReadArgument<T2>(r, 1), c.ReadArgument<T3>(r, 2),
                             c.ReadLastArgument<T4>(r, 3));
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1, T2, T3, T4, T5>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1, T2, T3, T4, T5>>();
        return (b, r) => run((TB)b, c.ReadArgument<T1>(r, 0), c.ReadArgument<T2>(r, 1), c.ReadArgument<T3>(r, 2),
                             c.ReadArgument<T4>(r, 3), c.ReadLastArgument<T5>(r, 4));
    }

    static Action<NetworkBehaviour, NetworkReader> For<TB, T1, T2, T3, T4, T5, T6>(MethodInfo m, RemoteCall c) where TB : NetworkBehaviour
    {
        var run = m.CreateDelegate<Action<TB, T1, T2, T3, T4, T5, T6>>();
        return (b, r) => run((TB)b, c.ReadArgument<T1>(r, 0), c.ReadArgument<T2>(r, 1), c.ReadArgument<T3>(r, 2),
                             c.ReadArgument<T4>(r, 3), c.ReadArgument<T5>(r, 4), c.ReadLastArgument<T6>(r, 5));
    }
}
