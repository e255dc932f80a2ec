/*
 * Steps a small world by hand and checks where the follow camera ends up and how large a view the
 * pixel density gives. FollowingCamera builds a camera object at the origin with the three camera
 * components and a target at (10, 0); the tests then move the target, call Step with a chosen
 * frame time and read the position back. xUnit makes a new instance per test case, so no world is
 * shared between cases.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Tests;

public class CameraTests
{
    readonly World world = new();

    (CameraMMO2D follow, OrthographicCamera camera, GameObject target) FollowingCamera(bool snapToGrid, int zoom = 1)
    {
        GameObject cameraObject = world.Create("Camera");
        OrthographicCamera camera = cameraObject.AddComponent<OrthographicCamera>();
        PixelDensityCamera density = cameraObject.AddComponent<PixelDensityCamera>();
        density.zoom = zoom;
        CameraMMO2D follow = cameraObject.AddComponent<CameraMMO2D>();
        // The snapping grid depends on this component's zoom, so the follower is linked to it
        // before the first step.
        follow.pixelDensity = density;
        follow.snapToGrid = snapToGrid;
        GameObject target = world.Create("Player", new Vector2(10, 0));
        follow.target = target;
        return (follow, camera, target);
    }

    [Fact]
    public void At_sixty_frames_a_second_each_frame_covers_about_eight_percent_of_the_remaining_distance()
    {
        (CameraMMO2D follow, _, _) = FollowingCamera(snapToGrid: false);

        world.Step(1f / 60);
        // The camera covers 5 * frame time of the gap: 10 * 5 / 60 = 0.833 in the first frame. The
        // second takes the same share of what is left, which leaves 10 * (55 / 60) squared = 8.403
        // and puts the camera at 1.597.
        Assert.Equal(10 * 5f / 60, follow.position.X, 4);
        world.Step(1f / 60);
        float remaining = 10 * (1 - 5f / 60) * (1 - 5f / 60);
        Assert.Equal(10 - remaining, follow.position.X, 4);
    }

    /// <summary>
    /// At 0.2 s the share 5 * 0.2 is exactly 1; at 0.5 s it would be 2.5, so it has to be capped or
    /// the camera would overshoot.
    /// </summary>
    [Theory]
    [InlineData(0.2f)]
    [InlineData(0.5f)]
    public void A_long_frame_jumps_straight_to_the_target_plus_offset(float frameTime)
    {
        (CameraMMO2D follow, OrthographicCamera camera, GameObject target) = FollowingCamera(snapToGrid: false);
        follow.offset = new Vector2(0, 1.5f);
        target.position = new Vector2(3, -4);

        world.Step(frameTime);

        Assert.Equal(new Vector2(3, -2.5f), follow.position);
        Assert.Equal(-10, camera.depth);
    }

    [Fact]
    public void Snapping_with_zoom_two_lands_on_multiples_of_a_thirty_second_of_a_unit()
    {
        (CameraMMO2D follow, _, GameObject target) = FollowingCamera(snapToGrid: true, zoom: 2);
        target.position = new Vector2(7.3f, -2.11f);

        for (int frame = 0; frame < 30; frame++)
        {
            world.Step(1f / 60);
            // The grid is 16 pixels per unit times zoom 2. Scaling by 32, a power of two, adds no
            // rounding error, so the exact comparison holds.
            Vector2 p = follow.position * 32;
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        }
    }

    /// <summary>
    /// In pixels the goals are 0.5, 1.5, 2.5 and -1.5, which must become 0, 2, 2 and -2. Rounding
    /// halves away from zero would give 1 and 3 for the first and third.
    /// </summary>
    [Theory]
    [InlineData(0.5f / 32, 0f)]
    [InlineData(1.5f / 32, 2f / 32)]
    [InlineData(2.5f / 32, 2f / 32)]
    [InlineData(-1.5f / 32, -2f / 32)]
    public void Snapping_rounds_halfway_positions_to_the_even_pixel(float goal, float expected)
    {
        (CameraMMO2D follow, _, GameObject target) = FollowingCamera(snapToGrid: true, zoom: 2);
        target.position = new Vector2(goal, 0);

        // A one-second step reaches the goal at once, so rounding alone decides the result.
        world.Step(1);

        Assert.Equal(expected, follow.position.X);
    }

    [Fact]
    public void Without_a_target_the_camera_stays_put()
    {
        (CameraMMO2D follow, _, GameObject target) = FollowingCamera(snapToGrid: false);
        follow.position = new Vector2(1, 2);
        // Two cases are covered: first the camera still refers to a destroyed object, then its
        // target is null.
        world.Destroy(target);

        world.Step(1);
        follow.target = null;
        world.Step(1);

        Assert.Equal(new Vector2(1, 2), follow.position);
    }

    [Theory]
    [InlineData(720, 16f, 1, 22.5f)]
    [InlineData(720, 16f, 2, 11.25f)]
    [InlineData(1080, 16f, 3, 11.25f)]
    [InlineData(600, 32f, 1, 9.375f)]
    public void The_orthographic_size_is_half_the_screen_height_in_world_units(int screenHeight, float pixelsToUnits, int zoom, float expected)
    {
        Screen.Of(world).height = screenHeight;
        GameObject cameraObject = world.Create("Camera");
        OrthographicCamera camera = cameraObject.AddComponent<OrthographicCamera>();
        PixelDensityCamera density = cameraObject.AddComponent<PixelDensityCamera>();
        density.pixelsToUnits = pixelsToUnits;
        density.zoom = zoom;

        // The size is worked out during a step. For 1080 pixels at 16 per unit and zoom 3 it is
        // 1080 / 48 / 2 = 11.25.
        world.Step(1f / 60);

        Assert.Equal(expected, camera.orthographicSize);
    }
}
