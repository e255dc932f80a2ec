/*
 * Covers three small presentation pieces: CopyPosition, which makes an object follow another's
 * coordinates, DestroyAfter, which removes an object after a time, and AnimatedTile, which
 * supplies tile frames. The first two are components, so their tests build objects in a world and
 * advance it with Step. The tile tests need no world and call the tile's methods directly.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;

namespace Outbreak.Client.Tests;

public class ObjectTests
{
    readonly World world = new();

    /// <summary>
    /// The minimap starts at (1, 2) with the camera's default depth of -10, the target at (5, 6)
    /// with depth -3. A coordinate without its flag must keep the minimap's own value.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, 1f, 2f, -10f)]
    [InlineData(true, false, false, 5f, 2f, -10f)]
    [InlineData(false, true, false, 1f, 6f, -10f)]
    [InlineData(true, true, false, 5f, 6f, -10f)]
    [InlineData(true, true, true, 5f, 6f, -3f)]
    public void Copy_position_takes_only_the_flagged_coordinates(bool x, bool y, bool z, float expectedX, float expectedY, float expectedDepth)
    {
        GameObject target = world.Create("Target", new Vector2(5, 6));
        target.AddComponent<OrthographicCamera>().depth = -3;
        GameObject minimap = world.Create("Minimap", new Vector2(1, 2));
        OrthographicCamera camera = minimap.AddComponent<OrthographicCamera>();
        CopyPosition copy = minimap.AddComponent<CopyPosition>();
        (copy.x, copy.y, copy.z, copy.target) = (x, y, z, target);

        world.Step(1f / 60);

        Assert.Equal(new Vector2(expectedX, expectedY), minimap.position);
        Assert.Equal(expectedDepth, camera.depth);
    }

    [Fact]
    public void Copy_position_puts_a_target_without_depth_on_the_plane_and_follows_it_as_it_moves()
    {
        GameObject player = world.Create("Player", new Vector2(5, 6));
        GameObject minimap = world.Create("Minimap");
        OrthographicCamera camera = minimap.AddComponent<OrthographicCamera>();
        CopyPosition copy = minimap.AddComponent<CopyPosition>();
        (copy.x, copy.y, copy.z, copy.target) = (true, true, true, player);

        world.Step(1f / 60);
        // The player has no camera to take a depth from, so z copies 0 and replaces the default
        // -10.
        Assert.Equal(0, camera.depth);

        player.position = new Vector2(-7, 8);
        world.Step(1f / 60);
        Assert.Equal(new Vector2(-7, 8), minimap.position);

        // Once the target is destroyed, a step must neither throw nor move the follower from its
        // last position.
        world.Destroy(player);
        world.Step(1f / 60);
        Assert.Equal(new Vector2(-7, 8), minimap.position);
    }

    [Fact]
    public void Destroy_after_removes_the_object_once_its_time_has_passed_since_start()
    {
        GameObject effect = world.Create("Hit");
        effect.AddComponent<DestroyAfter>().time = 0.5f;

        // The countdown starts in the first step, not at creation: after two steps only 0.25 s
        // have passed since start, after the third 0.5 s. Quarter seconds are exact in binary, so
        // the limit is met without rounding error.
        world.Step(0.25f);
        world.Step(0.25f);
        Assert.True(GameObject.IsAlive(effect));

        world.Step(0.25f);
        Assert.True(effect.destroyed);
    }

    [Fact]
    public void Destroy_after_defaults_to_one_second()
    {
        GameObject popup = world.Create("Popup");
        popup.AddComponent<DestroyAfter>();

        // Four steps make one second of world time but only 0.75 s since start, so the object goes
        // in the fifth.
        for (int i = 0; i < 4; i++) world.Step(0.25f);
        Assert.True(GameObject.IsAlive(popup));

        world.Step(0.25f);
        Assert.True(popup.destroyed);
    }

    static readonly Sprite[] waterFrames = [new("tiles", "water_0"), new("tiles", "water_1"), new("tiles", "water_2")];

    [Fact]
    public void An_animated_tile_stands_still_as_its_last_frame_untransformed_and_white()
    {
        AnimatedTile tile = new() { m_AnimatedSprites = waterFrames };

        TileData still = tile.GetTileData();

        // Same instance, not merely an equal one: the last of the three frames is the still
        // picture.
        Assert.Same(waterFrames[2], still.sprite);
        Assert.Equal(Matrix3x2.Identity, still.transform);
        Assert.Equal(Vector4.One, still.color);
    }

    [Fact]
    public void An_animated_tile_gets_every_frame_a_speed_in_its_range_and_its_start_time()
    {
        AnimatedTile tile = new() { m_AnimatedSprites = waterFrames, m_MinSpeed = 2, m_MaxSpeed = 3, m_AnimationStartTime = 0.5f };
        // A fixed seed makes the drawn speeds the same in each run on a given runtime.
        Random random = new(7);
        HashSet<float> speeds = new();

        for (int i = 0; i < 50; i++)
        {
            Assert.True(tile.GetTileAnimationData(random, out TileAnimationData animation));
            Assert.Equal(waterFrames, animation.animatedSprites);
            Assert.Equal(0.5f, animation.animationStartTime);
            Assert.InRange(animation.animationSpeed, 2f, 3f);
            speeds.Add(animation.animationSpeed);
        }
        // The range check alone would accept a constant speed; more than one distinct value shows
        // that the speed is drawn anew between calls.
        Assert.True(speeds.Count > 1);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_without_frames_is_not_animated_and_shows_no_sprite(bool emptyArray)
    {
        // Null and an empty array must act alike. Taking the last frame without a check would fail
        // on both, as an empty array has no index length - 1.
        AnimatedTile tile = new() { m_AnimatedSprites = emptyArray ? [] : null };

        Assert.False(tile.GetTileAnimationData(new Random(1), out _));
        Assert.Null(tile.GetTileData().sprite);
    }
}
