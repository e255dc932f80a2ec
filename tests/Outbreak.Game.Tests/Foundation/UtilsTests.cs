/*
 * Covers the general helpers in Utils: number and text formatting, direction and distance
 * calculations, a raycast that ignores one object, and input queries. The geometry tests build a
 * small World with colliders at known places, so the expected distances can be worked out by hand.
 * The input tests drive an InputState directly and call BeginFrame to move from one frame to the
 * next, since several answers depend on what changed within the current frame.
 */
using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Tests.Foundation;

public class UtilsTests
{
    /// <summary>
    /// Both bounds belong to the range.
    /// </summary>
    [Theory]
    [InlineData(5L, 10L, 20L, 10L)]
    [InlineData(25L, 10L, 20L, 20L)]
    [InlineData(15L, 10L, 20L, 15L)]
    [InlineData(10L, 10L, 20L, 10L)]
    [InlineData(long.MinValue, -1L, 1L, -1L)]
    public void Clamp_holds_the_value_within_the_bounds(long value, long min, long max, long expected) => Assert.Equal(expected, Utils.Clamp(value, min, max));

    /// <summary>
    /// Units that are zero are left out, as in "1h 1s". A tenth appears whenever milliseconds
    /// remain, even if it is 0: 0.05 s leaves 50 ms and gives "0.0s", while no milliseconds at all
    /// gives "0s". Negative durations count as zero.
    /// </summary>
    [Theory]
    [InlineData(3725.5f, "1h 2m 5.5s")]
    [InlineData(90061f, "1d 1h 1m 1s")]
    [InlineData(0.05f, "0.0s")]
    [InlineData(59.99f, "59.9s")]       // 990 ms show as the tenth 9, truncated
    [InlineData(0f, "0s")]
    [InlineData(-5f, "0s")]
    [InlineData(-0.0001f, "0s")]
    [InlineData(0.0004f, "0s")]         // rounds to 0 ms
    [InlineData(0.0005f, "0.0s")]       // rounds to 1 ms
    [InlineData(60f, "1m")]
    [InlineData(3601f, "1h 1s")]
    [InlineData(61.25f, "1m 1.2s")]
    [InlineData(172805f, "2d 5s")]
    [InlineData(864000f, "10d")]
    public void PrettySeconds_writes_days_hours_minutes_and_seconds(float seconds, string expected) => Assert.Equal(expected, Utils.PrettySeconds(seconds));

    [Fact]
    public void PrettySeconds_refuses_not_a_number_and_endless_durations()
    {
        Assert.Throws<ArgumentException>(() => Utils.PrettySeconds(float.NaN));
        Assert.Throws<OverflowException>(() => Utils.PrettySeconds(float.PositiveInfinity));
        // Negative infinity throws, although finite negative values above give "0s".
        Assert.Throws<OverflowException>(() => Utils.PrettySeconds(float.NegativeInfinity));
        Assert.Throws<OverflowException>(() => Utils.PrettySeconds(9.3e11f)); // past 2^63 ticks of 100 ns
        // 99420 days are 8,589,888,000 s, and the 46,592 s left over make 12 h 56 m 32 s.
        Assert.Equal("99420d 12h 56m 32s", Utils.PrettySeconds(8589934592f));  // 2^33 seconds still fit
    }

    /// <summary>
    /// The larger component decides, and y wins a tie. The default comes back as it is, not
    /// snapped: (3, 4) stays (3, 4).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 3f, 4f)]    // zero gives the default unchanged
    [InlineData(1f, 1f, 0f, 0f, 0f, 1f)]    // exact diagonal goes up
    [InlineData(1f, -1f, 0f, 0f, 0f, -1f)]  // and down
    [InlineData(-1f, 0.2f, 0f, 0f, -1f, 0f)]
    [InlineData(2f, 1f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, -0.001f, 0f, 0f, 0f, -1f)]
    [InlineData(-1f, -1f, 0f, 0f, 0f, -1f)]
    public void OrthonormalVector2_snaps_to_the_nearest_axis(float x, float y, float dx, float dy, float ex, float ey) =>
        Assert.Equal(new Vector2(ex, ey), Utils.OrthonormalVector2(new Vector2(x, y), new Vector2(dx, dy)));

    [Fact]
    public void Nearest_transform_keeps_the_earlier_on_ties()
    {
        World world = new("test");
        GameObject a = world.Create("a", new Vector2(2, 0));
        GameObject b = world.Create("b", new Vector2(-2, 0)); // as near as a
        GameObject c = world.Create("c", new Vector2(5, 5));
        // The same two candidates in swapped order give different winners, so a later one must be
        // strictly nearer to replace the one already found.
        Assert.Same(a, Utils.GetNearestTransform([c, a, b], Vector2.Zero));
        Assert.Same(b, Utils.GetNearestTransform([c, b, a], Vector2.Zero));
        Assert.Same(c, Utils.GetNearestTransform([a, b, c], new Vector2(4, 4)));
        Assert.Null(Utils.GetNearestTransform(Array.Empty<GameObject>(), Vector2.Zero));

        Assert.Equal(new Vector2(1, 1), Utils.GetNearestTransform([new Vector2(1, 1), new Vector2(-1, -1)], Vector2.Zero));
        // Null for an empty list keeps "nothing found" apart from a point that happens to lie at
        // the origin.
        Assert.Null(Utils.GetNearestTransform(Array.Empty<Vector2>(), Vector2.Zero));
    }

    /// <summary>
    /// A word is one capital and the lower-case letters after it, so each capital in "ABC" starts a
    /// new word. It need not end the text: "Left hand" still gives "Left".
    /// </summary>
    [Theory]
    [InlineData("EquipmentMainHand", "Hand")]
    [InlineData("Weapon", "Weapon")]
    [InlineData("lowercase only", "")]
    [InlineData("ABC", "C")]
    [InlineData("SlotÄrmel", "Slot")]  // only ASCII letters count
    [InlineData("Left hand", "Left")]
    [InlineData("", "")]
    public void ParseLastNoun_finds_the_last_capitalised_word(string text, string expected) => Assert.Equal(expected, Utils.ParseLastNoun(text));

    // a: 2 x 2 box at the origin; b placed by the case. Facing points: a's box point nearest b's
    // object, b's box point nearest a's object.
    [Theory]
    [InlineData(5f, 0f, 2f, 2f, 3f)]
    [InlineData(5f, 5f, 2f, 2f, 4.2426405f)]
    [InlineData(1f, 0f, 2f, 2f, 1f)]   // overlapping boxes still measure between their facing points
    [InlineData(0f, 3f, 4f, 2f, 1f)]   // b spans (-2, 2)..(2, 4): facing points (0, 1) and (0, 2)
    public void ClosestDistance_measures_between_facing_bounds_points(float x, float y, float width, float height, float expected)
    {
        World world = new("test");
        BoxCollider2D a = world.Create("a").AddComponent<BoxCollider2D>();
        a.size = new Vector2(2, 2);
        BoxCollider2D b = world.Create("b", new Vector2(x, y)).AddComponent<BoxCollider2D>();
        b.size = new Vector2(width, height);
        // For b at (5, 5) the facing points are (1, 1) and (4, 4), which are 3 * sqrt(2) apart.
        // For b at (1, 0) they are (1, 0) and (0, 0), so the overlap gives 1 and not zero.
        // Swapping the colliders must not change the result.
        Assert.Equal(expected, Utils.ClosestDistance(a, b), 1e-5f);
        Assert.Equal(expected, Utils.ClosestDistance(b, a), 1e-5f);
    }

    [Fact]
    public void ClosestDistance_uses_object_positions_not_collider_centres()
    {
        World world = new("test");
        BoxCollider2D a = world.Create("a").AddComponent<BoxCollider2D>();
        a.size = new Vector2(2, 2);
        CircleCollider2D b = world.Create("b", new Vector2(10, 0)).AddComponent<CircleCollider2D>();
        b.radius = 1;
        // The offset moves the bounds away from the object's position. Aiming at the collider's
        // centre (10, 5) instead would pick (1, 1) on a and give a shorter distance.
        b.offset = new Vector2(0, 5); // bounds (9, 4)..(11, 6)
        // a's point nearest (10, 0) is (1, 0); b's bounds point nearest (0, 0) is (9, 4).
        Assert.Equal(Vector2.Distance(new Vector2(1, 0), new Vector2(9, 4)), Utils.ClosestDistance(a, b), 1e-5f);
    }

    [Fact]
    public void Raycast2DWithout_skips_the_object_and_its_children_and_restores_layers()
    {
        World world = new("test");
        GameObject player = world.Create("player");
        // Every object gets a different layer, so putting one common layer back on all of them
        // would be caught. The inactive grandchild shows that the restoring covers disabled
        // objects too.
        player.layer = Layers.Water;
        player.AddComponent<CircleCollider2D>().radius = 0.5f;
        GameObject weapon = world.Create("weapon", new Vector2(1, 0), player);
        weapon.AddComponent<BoxCollider2D>();
        weapon.layer = Layers.UI;
        GameObject hidden = world.Create("hidden", new Vector2(2, 0), weapon);
        hidden.SetActive(false);
        hidden.layer = Layers.TransparentFX;
        BoxCollider2D wall = world.Create("wall", new Vector2(6, 0)).AddComponent<BoxCollider2D>();

        Physics2DWorld physics = Physics2DWorld.Of(world);
        // Confirms that an ordinary ray from here hits the player first; otherwise the next check
        // would prove nothing.
        Assert.Equal("player", physics.Raycast(Vector2.Zero, Vector2.UnitX).collider?.name);

        RaycastHit2D hit = Utils.Raycast2DWithout(Vector2.Zero, Vector2.UnitX, player);
        Assert.Same(wall, hit.collider);
        // The wall is centred at x = 6 and its near side lies at 5.5, behind both the player and
        // the weapon.
        Assert.Equal(5.5f, hit.distance, 1e-5f);
        Assert.Equal((Layers.Water, Layers.UI, Layers.TransparentFX), (player.layer, weapon.layer, hidden.layer));

        // Nothing else stands to the left, so the hit converts to false.
        Assert.False(Utils.Raycast2DWithout(Vector2.Zero, -Vector2.UnitX, player));
        Assert.Throws<ArgumentNullException>(() => Utils.Raycast2DWithout(Vector2.Zero, Vector2.UnitX, null!));
    }

    [Fact]
    public void Key_helpers_see_held_pressed_and_released_keys()
    {
        InputState input = new();
        input.SetKey(KeyCode.A, true);
        // Down means pressed during this frame, Pressed means held, and Up means released during
        // this frame. One matching key is enough, and an empty list matches nothing.
        Assert.True(Utils.AnyKeyDown(input, KeyCode.B, KeyCode.A));
        Assert.True(Utils.AnyKeyPressed(input, KeyCode.A));
        Assert.False(Utils.AnyKeyUp(input, KeyCode.A));
        Assert.False(Utils.AnyKeyDown(input));

        // A new frame forgets the press but keeps the key held, so setting it to true again is no
        // change.
        input.BeginFrame();
        input.SetKey(KeyCode.A, true); // still held: no new press
        Assert.False(Utils.AnyKeyDown(input, KeyCode.A));
        Assert.True(Utils.AnyKeyPressed(input, KeyCode.A));

        input.BeginFrame();
        input.SetKey(KeyCode.A, false);
        Assert.True(Utils.AnyKeyUp(input, KeyCode.Return, KeyCode.A));
        Assert.False(Utils.AnyKeyPressed(input, KeyCode.A));
    }

    /// <summary>
    /// Only the direction survives, so devices that report different step sizes scroll alike.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1f)]
    [InlineData(-0.01f, -1f)]
    [InlineData(0f, 0f)]
    public void Scroll_axis_is_reduced_to_its_sign(float axis, float expected)
    {
        InputState input = new();
        input.SetAxis("Mouse ScrollWheel", axis);
        Assert.Equal(expected, Utils.GetAxisRawScrollUniversal(input));
    }

    [Fact]
    public void Pinch_needs_exactly_two_touches()
    {
        InputState input = new();
        Assert.Equal(0, Utils.GetPinch(input));
        // The last argument is the movement since the previous frame, so this finger was at (1, 0)
        // before.
        input.AddTouch(new Touch(1, new Vector2(0, 0), new Vector2(-1, 0)));
        Assert.Equal(0, Utils.GetPinch(input));
        input.AddTouch(new Touch(2, new Vector2(10, 0), new Vector2(1, 0)));
        // The second finger came from (9, 0), so the distance grew from 8 to 10; a positive result
        // means the fingers are moving apart.
        Assert.Equal(2, Utils.GetPinch(input)); // 10 apart now, 8 apart a frame ago
        input.AddTouch(new Touch(3, new Vector2(5, 5), Vector2.Zero));
        Assert.Equal(0, Utils.GetPinch(input));
    }

    [Fact]
    public void Cursor_is_over_the_interface_by_mouse_touch_or_active_gui_control()
    {
        InputState input = new();
        Assert.False(Utils.IsCursorOverUserInterface(input));

        input.SetPointerOverUi(InputState.MousePointerId);
        Assert.True(Utils.IsCursorOverUserInterface(input));

        input.BeginFrame();
        // A finger counts only if it is both marked as over the interface and touching in this
        // frame. The false result also shows that BeginFrame dropped the mouse's mark.
        input.SetPointerOverUi(7); // a finger that is not touching this frame
        Assert.False(Utils.IsCursorOverUserInterface(input));
        input.AddTouch(new Touch(7, Vector2.One, Vector2.Zero));
        Assert.True(Utils.IsCursorOverUserInterface(input));

        input.BeginFrame();
        // Enough on its own, with no pointer marked as over the interface in this frame.
        input.guiControlHot = true;
        Assert.True(Utils.IsCursorOverUserInterface(input));
    }
}
