/*
 * Checks how an entity's state turns into the name of a sprite frame. Facings.Of reduces a look
 * vector to one of four rows, and CharacterPose.Of combines that row with a motion and a time into
 * a name such as left_walk1, plus the lying and stunned flags. Animation parameters decide when
 * they are present; otherwise the state name and look direction passed in do. The last test walks
 * through the names FrameName yields and looks each up in the shipped character sheets, so a new
 * facing or motion needs art before it passes.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;

namespace Outbreak.Client.Tests.Presentation;

public class CharacterPoseTests
{
    /// <summary>
    /// The sign of the larger coordinate gives the direction. Equal sizes go to the horizontal one,
    /// so (0.7, -0.7) is Right, and a zero vector falls back to Down.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, Facing.Down)]
    [InlineData(0f, 1f, Facing.Up)]
    [InlineData(-1f, 0f, Facing.Left)]
    [InlineData(1f, 0f, Facing.Right)]
    [InlineData(0.6f, 0.5f, Facing.Right)]
    [InlineData(-0.2f, 0.9f, Facing.Up)]
    [InlineData(0.7f, -0.7f, Facing.Right)]
    [InlineData(0f, 0f, Facing.Down)]
    public void The_larger_look_coordinate_picks_the_row(float x, float y, Facing expected) =>
        Assert.Equal(expected, Facings.Of(new Vector2(x, y)));

    // moving, casting, stunned, dead, lookX, lookY, time -> frame, lying, stun overlay
    [Theory]
    [InlineData(false, false, false, false, 0f, -1f, 0f, "down_idle", false, false)]
    [InlineData(true, false, false, false, 1f, 0f, 0f, "right_walk0", false, false)]
    [InlineData(true, false, false, false, -1f, 0f, 0.13f, "left_walk1", false, false)]
    [InlineData(true, false, false, false, 0f, 1f, 0.49f, "up_walk3", false, false)]
    [InlineData(true, false, false, false, 0f, 1f, 0.5f, "up_walk0", false, false)]   // walking loops
    [InlineData(false, true, false, false, 0f, -1f, 0.25f, "down_attack2", false, false)]
    [InlineData(true, true, false, false, 1f, 0f, 0.15f, "right_attack1", false, false)] // casting wins over moving
    [InlineData(false, false, true, false, -1f, 0f, 0.3f, "left_idle", false, true)]
    [InlineData(true, false, false, true, 0f, 1f, 0.3f, "up_idle", true, false)]      // the dead lie still
    [InlineData(false, false, true, true, 0f, -1f, 0f, "down_idle", true, false)]     // no stun stars on a corpse
    public void The_animation_parameters_choose_the_frame(bool moving, bool casting, bool stunned, bool dead,
        float lookX, float lookY, float time, string frame, bool lying, bool stunOverlay)
    {
        // The component needs a game object to live on, so a bare world with one object is enough;
        // no template or content is involved.
        AnimatorParameters parameters = new World().Create("Sprite").AddComponent<AnimatorParameters>();
        parameters.SetBool(EntityState.Moving, moving);
        parameters.SetBool(EntityState.Casting, casting);
        parameters.SetBool(EntityState.Stunned, stunned);
        parameters.SetBool(EntityState.Dead, dead);
        parameters.SetFloat("LookX", lookX);
        parameters.SetFloat("LookY", lookY);

        // The state and look direction passed here are idle and zero on purpose: a row expecting
        // left_walk1 can pass only if the values come from the parameters. Walk and attack frames
        // fit steps of an eighth of a second: 0.49 * 8 = 3.92 gives walk3, and 0.5 * 8 = 4 wraps
        // to walk0.
        CharacterPose pose = CharacterPose.Of(parameters, EntityState.Idle, Vector2.Zero, time);

        Assert.Equal((frame, lying, stunOverlay), (pose.frame, pose.lying, pose.stunned));
    }

    /// <summary>
    /// With null parameters the look vector (-1, 0) picks the left row and the state name picks the
    /// motion. Dead and Trading have no motion of their own and use the idle frame.
    /// </summary>
    [Theory]
    [InlineData(EntityState.Moving, "left_walk0")]
    [InlineData(EntityState.Casting, "left_attack0")]
    [InlineData(EntityState.Dead, "left_idle")]
    [InlineData(EntityState.Trading, "left_idle")]
    public void Without_parameters_the_state_and_look_direction_choose(string state, string frame) =>
        Assert.Equal(frame, CharacterPose.Of(null, state, new Vector2(-1, 0), 0).frame);

    [Fact]
    public void Every_frame_a_pose_can_name_is_in_every_character_sheet()
    {
        CharacterLooks looks = CharacterLooks.Load(ShippedArt.folder);
        foreach (string sheetName in looks.sheets.Values)
        {
            SpriteSheet sheet = SpriteSheet.Load(ShippedArt.folder, sheetName);
            // Sampling one second in steps of 0.05 is finer than the frame changes, so the walk
            // and attack frames are each reached at least once.
            foreach (Facing facing in Enum.GetValues<Facing>())
                foreach (Motion motion in Enum.GetValues<Motion>())
                    for (float t = 0; t < 1; t += 0.05f)
                        Assert.True(sheet.TryGetFrame(CharacterPose.FrameName(facing, motion, t), out _),
                            $"{sheetName} lacks {CharacterPose.FrameName(facing, motion, t)}");
        }
    }
}
