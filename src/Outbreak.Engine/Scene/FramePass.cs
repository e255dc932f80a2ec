namespace Outbreak.Engine.Scene;

/// <summary>One of the world's per-frame passes: the component method it calls. Passed to the world's
/// loop as a struct type argument, so that each pass gets its own loop calling the method directly.</summary>
interface IFramePass
{
    static abstract string method { get; }

    static abstract void Call(Component component);
}

readonly struct FixedUpdatePass : IFramePass
{
    public static string method => nameof(Component.FixedUpdate);

    public static void Call(Component component) => component.FixedUpdate();
}

readonly struct UpdatePass : IFramePass
{
    public static string method => nameof(Component.Update);

    public static void Call(Component component) => component.Update();
}

readonly struct LateUpdatePass : IFramePass
{
    public static string method => nameof(Component.LateUpdate);

    public static void Call(Component component) => component.LateUpdate();
}
