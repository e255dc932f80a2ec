namespace Outbreak.Game.Foundation;

/// <summary>
/// A hook event without arguments, raised without reflection. The raising class keeps each of its
/// events in a static field, <c>static readonly HookEvent&lt;Entity&gt; onDeathHooks = new("OnDeath_");</c>,
/// and raises it with <c>onDeathHooks.Raise(this)</c>. The hooks are those that
/// <see cref="Utils.GetMethodsByPrefix"/> finds for the (class, prefix) pair, compiled to typed
/// delegates on the first raise and kept for the run (two threads raising first at once may both
/// compile them; either list is the same). A raise runs them in order on the calling thread and
/// allocates nothing of its own; without hooks it returns at once. A hook that throws stops the raise and its
/// exception reaches the raiser as thrown. <see cref="hasHooks"/> tells whether a raise would run
/// anything, so that a raiser can skip work done only for its hooks. The other two classes are the
/// same with one and two event arguments.
/// </summary>
public sealed class HookEvent<TTarget>
{
    readonly HookEventKey key;
    Action<TTarget>[]? hooks;

    /// <summary>The event <paramref name="prefix"/> of <typeparamref name="TTarget"/>.</summary>
    public HookEvent(string prefix) : this(typeof(TTarget), prefix) { }

    /// <summary>The event <paramref name="prefix"/> of <paramref name="type"/>, which is
    /// <typeparamref name="TTarget"/> or derives from it: a base class raising its subclass's hooks.</summary>
    public HookEvent(Type type, string prefix) => key = new HookEventKey(type, prefix, typeof(TTarget));

    /// <summary>True when the class has hooks for the event: a raise runs at least one.</summary>
    public bool hasHooks => Hooks().Length > 0;

    public void Raise(TTarget target)
    {
        Action<TTarget>[] list = Hooks();
        for (int i = 0; i < list.Length; i++) list[i](target);
    }

    Action<TTarget>[] Hooks() => hooks ??= HookCompiler.Compile<Action<TTarget>>(key.type, key.prefix);
}

/// <summary>A hook event with one argument, like <see cref="HookEvent{TTarget}"/>.</summary>
public sealed class HookEvent<TTarget, TArg1>
{
    readonly HookEventKey key;
    Action<TTarget, TArg1>[]? hooks;

    public HookEvent(string prefix) : this(typeof(TTarget), prefix) { }

    public HookEvent(Type type, string prefix) => key = new HookEventKey(type, prefix, typeof(TTarget));

    /// <summary>True when the class has hooks for the event: a raise runs at least one.</summary>
    public bool hasHooks => Hooks().Length > 0;

    public void Raise(TTarget target, TArg1 arg1)
    {
        Action<TTarget, TArg1>[] list = Hooks();
        for (int i = 0; i < list.Length; i++) list[i](target, arg1);
    }

    Action<TTarget, TArg1>[] Hooks() => hooks ??= HookCompiler.Compile<Action<TTarget, TArg1>>(key.type, key.prefix);
}

/// <summary>A hook event with two arguments, like <see cref="HookEvent{TTarget}"/>.</summary>
public sealed class HookEvent<TTarget, TArg1, TArg2>
{
    readonly HookEventKey key;
    Action<TTarget, TArg1, TArg2>[]? hooks;

    public HookEvent(string prefix) : this(typeof(TTarget), prefix) { }

    public HookEvent(Type type, string prefix) => key = new HookEventKey(type, prefix, typeof(TTarget));

    /// <summary>True when the class has hooks for the event: a raise runs at least one.</summary>
    public bool hasHooks => Hooks().Length > 0;

    public void Raise(TTarget target, TArg1 arg1, TArg2 arg2)
    {
        Action<TTarget, TArg1, TArg2>[] list = Hooks();
        for (int i = 0; i < list.Length; i++) list[i](target, arg1, arg2);
    }

    Action<TTarget, TArg1, TArg2>[] Hooks() => hooks ??= HookCompiler.Compile<Action<TTarget, TArg1, TArg2>>(key.type, key.prefix);
}
