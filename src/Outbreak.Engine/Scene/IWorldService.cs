namespace Outbreak.Engine.Scene;

/// <summary>
/// A facility that lives in a world beside its objects (physics, networking). The world calls it at
/// fixed points of every frame: BeginFrame before any component runs, FixedStep after the
/// components' FixedUpdate in each physics step, EndFrame after destruction at the end of the frame.
/// </summary>
public interface IWorldService
{
    void BeginFrame() { }

    void FixedStep(float deltaTime) { }

    void EndFrame() { }
}
