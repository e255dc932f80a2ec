namespace Outbreak.Engine.Scene;

/// <summary>One of the world's per-frame passes: the component method it calls. Passed to the world's
/// loop as a struct type argument, so that each pass gets its own loop calling the method directly.</summary>
interface IFramePass
{
    static abstract string method { get; }

    static abstract void Call(Component component);

    /// <summary>The pass loads its components ahead in three steps (their first line, the rest of the
    /// object, the objects they name: <see cref="LoadAhead"/>) instead of their first line alone.</summary>
    static abstract bool loadsAhead { get; }

    /// <summary>Called a few places before a component's turn, once its own fields are likely in the
    /// cache: lets it ask for the other objects its call will read.</summary>
    static abstract void LoadAhead(Component component);

    /// <summary>The pass leaves out the components that sleep (<see cref="Component.SleepInUpdateUntil"/>).</summary>
    static abstract bool sleeps { get; }
}

readonly struct FixedUpdatePass : IFramePass
{
    public static string method => nameof(Component.FixedUpdate);

    public static void Call(Component component) => component.FixedUpdate();

    public static bool loadsAhead => false;

    public static void LoadAhead(Component component) { }

    public static bool sleeps => false;
}

readonly struct UpdatePass : IFramePass
{
    public static string method => nameof(Component.Update);

    public static void Call(Component component) => component.Update();

    public static bool loadsAhead => true;

    public static void LoadAhead(Component component)
    {
        if (component.prefetchesForUpdate) component.PrefetchForUpdate();
    }

    public static bool sleeps => true;
}

readonly struct LateUpdatePass : IFramePass
{
    public static string method => nameof(Component.LateUpdate);

    public static void Call(Component component) => component.LateUpdate();

    public static bool loadsAhead => false;

    public static void LoadAhead(Component component) { }

    public static bool sleeps => false;
}
