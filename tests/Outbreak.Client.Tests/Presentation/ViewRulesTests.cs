/*
 * Checks the pure calculations behind the view, so no window or graphics device is needed. A world
 * unit is 16 art pixels, and a whole-number zoom scales those to screen pixels; ZoomFor, Follow
 * and TileCulling.Visible all rest on that scale. DepthOrder turns a height into an integer
 * sorting order and breaks ties, and EffectFrames names the frames of effects. The last test ties
 * those names to the shipped effects sheet.
 */
using System.Numerics;
using Outbreak.Client.Presentation;

namespace Outbreak.Client.Tests.Presentation;

/// <summary>Camera zoom and follow, tile culling, depth order and effect directions.</summary>
public class ViewRulesTests
{
    /// <summary>
    /// Fifteen units of 16 pixels are 240, so the zoom is the height over 240 rounded: 720 gives 3,
    /// and 1080 gives 4.5, which goes up to 5.
    /// </summary>
    [Theory]
    [InlineData(720, 3)]
    [InlineData(1080, 5)]
    [InlineData(1440, 6)]
    [InlineData(480, 2)]
    [InlineData(300, 1)]
    [InlineData(100, 1)]   // never below 1
    [InlineData(0, 1)]
    public void The_zoom_shows_about_fifteen_units_from_top_to_bottom(int height, int zoom)
    {
        Assert.Equal(zoom, CameraRules.ZoomFor(height));
        // Below 240 pixels the zoom cannot shrink further, so fewer units fit: 100 pixels show
        // only 6.25.
        if (height >= 240) Assert.InRange(height / (16f * zoom), 12, 20);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Following_snaps_to_whole_screen_pixels(int zoom)
    {
        Vector2 p = new(0.37f, -2.11f);
        for (int i = 0; i < 20; i++)
        {
            p = CameraRules.Follow(p, new Vector2(10.05f, 4.33f), 1f / 60, zoom);
            // One screen pixel is 1 / (16 * zoom) units, so a snapped position times that scale is
            // a whole number. A position between pixels would make the tiles shimmer while the
            // camera moves.
            Vector2 steps = p * (16 * zoom);
            Assert.Equal(MathF.Round(steps.X), steps.X, 3);
            Assert.Equal(MathF.Round(steps.Y), steps.Y, 3);
        }
        // After another half second the camera has arrived. At zoom 20 a pixel is 1 / 320 unit, so
        // the snap may leave it that far from the target.
        Assert.Equal(new Vector2(10.05f, 4.33f), CameraRules.Follow(p, new Vector2(10.05f, 4.33f), 0.5f, 20), new ApproxVector(1f / 320));
    }

    sealed class ApproxVector(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Values within the tolerance count as equal, so they must share a hash code; a constant
        /// is the one simple way to ensure that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }

    // camera centre, zoom, screen -> cells shown of a 160 x 120 map
    [Theory]
    [InlineData(80f, 60f, 3, 1280, 720, 66, 52, 93, 67)]      // 26.7 x 15 units round the centre
    [InlineData(0f, 0f, 3, 1280, 720, 0, 0, 13, 7)]          // clamped at the map's lower-left corner
    [InlineData(160f, 120f, 3, 1280, 720, 146, 112, 159, 119)] // and at its upper-right one
    [InlineData(80.5f, 60.5f, 2, 64, 64, 79, 59, 81, 61)]    // a cell only partly on screen is drawn
    public void Only_cells_on_screen_are_drawn(float cx, float cy, int zoom, int w, int h, int x0, int y0, int x1, int y1)
    {
        // The first row shows 1280 / 48 = 26.67 units across, from 66.67 to 93.33, hence cells 66
        // to 93. Both ends of the range are inclusive, and they are clamped to 0 through 159 and 0
        // through 119.
        ViewCamera camera = new() { center = new Vector2(cx, cy), zoom = zoom, screenWidth = w, screenHeight = h };
        Assert.Equal(new CellRange(x0, y0, x1, y1), TileCulling.Visible(camera, 160, 120));
    }

    [Fact]
    public void A_view_beside_the_map_draws_no_cell()
    {
        // Clamping alone would pull such a view onto the map's left column, so a view that misses
        // the map has to give an empty range.
        ViewCamera camera = new() { center = new Vector2(-100, 50), zoom = 3 };
        CellRange range = TileCulling.Visible(camera, 160, 120);
        Assert.True(range.isEmpty);
        Assert.Equal(0, range.count);
    }

    /// <summary>
    /// The order is the height times -100, rounded: 1.25 gives -125. A half goes to the even
    /// number, so 0.5 becomes 0 and 1.5 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(1.25f, -125)]
    [InlineData(0f, 0)]
    [InlineData(-3.5f, 350)]
    [InlineData(0.005f, 0)]     // ties go to the even step
    [InlineData(0.015f, -2)]
    public void The_sorting_order_follows_the_height(float y, int order) => Assert.Equal(order, DepthOrder.SortingOrder(y));

    [Fact]
    public void What_stands_lower_is_drawn_later_and_so_in_front()
    {
        float[] heights = [4.2f, -1f, 10f, 4.2f, 0.5f];
        // Entries 0 and 3 share the height 4.2, so the index decides between them. Without that
        // tie-break two sprites at one height could swap places from frame to frame.
        int[] drawn = Enumerable.Range(0, heights.Length)
            .OrderBy(i => i, Comparer<int>.Create((a, b) => DepthOrder.Compare(DepthOrder.SortingOrder(heights[a]), a, DepthOrder.SortingOrder(heights[b]), b)))
            .ToArray();
        Assert.Equal([2, 0, 3, 4, 1], drawn);
    }

    /// <summary>
    /// The nearest of eight directions wins: (5, 1) is about 11 degrees up and stays arrow_right,
    /// while (2, 1.9) is about 44 degrees and is diagonal. A zero vector has no direction and gives
    /// arrow_right.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, "arrow_right")]
    [InlineData(1f, -1f, "arrow_down_right")]
    [InlineData(0f, -1f, "arrow_down")]
    [InlineData(-1f, -1f, "arrow_down_left")]
    [InlineData(-1f, 0f, "arrow_left")]
    [InlineData(-1f, 1f, "arrow_up_left")]
    [InlineData(0f, 1f, "arrow_up")]
    [InlineData(2f, 1.9f, "arrow_up_right")]
    [InlineData(5f, 1f, "arrow_right")]
    [InlineData(0f, 0f, "arrow_right")]
    public void An_arrow_points_along_its_flight(float x, float y, string frame) =>
        Assert.Equal(frame, EffectFrames.Arrow(new Vector2(x, y)));

    [Fact]
    public void Every_effect_frame_the_renderer_names_is_in_the_effects_sheet()
    {
        SpriteSheet sheet = SpriteSheet.Load(ShippedArt.folder, "effects");
        foreach (string[] loop in new[] { EffectFrames.heal, EffectFrames.buff, EffectFrames.stun, EffectFrames.click, EffectFrames.clickAttack })
            for (float t = 0; t < 1; t += 0.05f) Assert.True(sheet.TryGetFrame(EffectFrames.At(loop, t), out _), EffectFrames.At(loop, t));
        // Steps of 22.5 degrees reach the eight arrow directions and the angles midway between
        // them, where the choice switches.
        for (int i = 0; i < 16; i++)
        {
            float a = i * MathF.PI / 8;
            Assert.True(sheet.TryGetFrame(EffectFrames.Arrow(new Vector2(MathF.Cos(a), MathF.Sin(a))), out _));
        }
    }
}
