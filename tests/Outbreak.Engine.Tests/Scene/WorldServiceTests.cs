/*
 * Checks that a service added from inside another service's BeginFrame is called for the whole of
 * that frame, its own BeginFrame included, and again in the next.
 */
using Outbreak.Engine.Scene;

namespace Outbreak.Engine.Tests.Scene;

public class WorldServiceTests
{
    sealed class CountingService : IWorldService
    {
        public int begins, fixedSteps, ends;
        public void BeginFrame() => begins++;
        public void FixedStep(float deltaTime) => fixedSteps++;
        public void EndFrame() => ends++;
    }

    // Like a network client whose first received spawn enables a collider, which adds the physics service.
    sealed class AddsServiceOnFirstFrame(World world) : IWorldService
    {
        public CountingService? added;
        /// <summary>
        /// Adds the service once; later frames keep the same counter, so its totals run on.
        /// </summary>
        public void BeginFrame() => added ??= world.AddService(new CountingService());
    }

    [Fact]
    public void A_service_added_by_another_service_during_a_frame_takes_part_from_then_on()
    {
        World world = new("test") { fixedDeltaTime = 0.1f };
        AddsServiceOnFirstFrame adder = world.AddService(new AddsServiceOnFirstFrame(world));

        world.Step(0.1f);
        CountingService service = adder.added!;
        // The step is as long as fixedDeltaTime, so each frame holds one fixed step and all three
        // counts rise together.
        Assert.Equal((1, 1, 1), (service.begins, service.fixedSteps, service.ends));

        world.Step(0.1f);
        Assert.Equal((2, 2, 2), (service.begins, service.fixedSteps, service.ends));
    }
}
