using System.Linq.Expressions;
using System.Reflection;

namespace Outbreak.Game.Foundation;

/// <summary>
/// Turns the hooks that <see cref="Utils.GetMethodsByPrefix"/> finds for a (class, event prefix) pair
/// into typed delegates of one event shape, in the same order. Each delegate calls its hook directly
/// (a static hook ignores the target), so a raise neither boxes nor builds an argument array, and a
/// hook's exception reaches the raiser as thrown.
/// </summary>
static class HookCompiler
{
    /// <summary>The hooks of <paramref name="type"/> for <paramref name="prefix"/> as delegates whose
    /// first parameter is the target and whose others are the event's arguments.</summary>
    /// <exception cref="InvalidOperationException">A hook's parameters cannot take the event's arguments.</exception>
    public static TDelegate[] Compile<TDelegate>(Type type, string prefix) where TDelegate : Delegate
    {
        IReadOnlyList<MethodInfo> hooks = Utils.GetMethodsByPrefix(type, prefix);
        if (hooks.Count == 0) return [];
        Type[] shape = typeof(TDelegate).GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
        TDelegate[] compiled = new TDelegate[hooks.Count];
        for (int i = 0; i < hooks.Count; i++) compiled[i] = CompileOne<TDelegate>(hooks[i], shape, type, prefix);
        return compiled;
    }

    static TDelegate CompileOne<TDelegate>(MethodInfo hook, Type[] shape, Type type, string prefix) where TDelegate : Delegate
    {
        Type[] arguments = shape[1..];
        ParameterInfo[] parameters = hook.GetParameters();
        if (!Accepts(parameters, arguments))
        {
            throw new InvalidOperationException(
                $"hook {hook.DeclaringType!.Name}.{hook.Name}({Names(parameters.Select(p => p.ParameterType))}) cannot take " +
                $"the arguments ({Names(arguments)}) of the event '{prefix}' of {type.Name}");
        }
        ParameterExpression target = Expression.Parameter(shape[0], "target");
        ParameterExpression[] values = arguments.Select((t, i) => Expression.Parameter(t, "argument" + i)).ToArray();
        Expression[] passed = values.Select((v, i) => As(v, parameters[i].ParameterType)).ToArray();
        Expression call = hook.IsStatic
            ? Expression.Call(hook, passed)
            : Expression.Call(As(target, hook.DeclaringType!), hook, passed);
        return Expression.Lambda<TDelegate>(call, [target, .. values]).Compile();
    }

    static bool Accepts(ParameterInfo[] parameters, Type[] arguments)
    {
        if (parameters.Length != arguments.Length) return false;
        for (int i = 0; i < parameters.Length; i++)
        {
            Type wanted = parameters[i].ParameterType;
            if (wanted.IsByRef || !wanted.IsAssignableFrom(arguments[i])) return false;
        }
        return true;
    }

    static Expression As(Expression value, Type type) => value.Type == type ? value : Expression.Convert(value, type);

    static string Names(IEnumerable<Type> types) => string.Join(", ", types.Select(t => t.Name));
}
