/*
 * Checks that ten steps of 0.05 s, half a second in all, carry an object from (1, 1) at velocity
 * (4, -2) to (3, 0).
 */
using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Navigation;

namespace Outbreak.Game.Tests.Navigation;

public class DefaultVelocityTests
{
    [Fact]
    public void The_object_moves_by_its_velocity_times_the_frame_length()
    {
        World world = new("test");
        GameObject go = world.Create("Arrow", new Vector2(1, 1));
        go.AddComponent<DefaultVelocity>().velocity = new Vector2(4, -2);

        for (int i = 0; i < 10; i++) world.Step(0.05f);

        Assert.Equal(3, go.position.X, 4);
        Assert.Equal(0, go.position.Y, 4);
    }
}
