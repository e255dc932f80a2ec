/*
 * Checks the minimap's zoom and its choice of dots. Plus and Minus change size, the distance shown
 * from the centre to each edge, and Update rebuilds the visible state, caption, centre and dots
 * from the local player and its world. Update must run again for movement or new entities to show.
 */
using System.Numerics;
using Outbreak.Client.UI.Minimap;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.Presentation;

public class MinimapTests
{
    /// <summary>
    /// Each press changes size by 5 and clamps it to 5 through 50: 7 - 5 = 2 becomes 5, and 48 + 5
    /// = 53 becomes 50.
    /// </summary>
    [Theory]
    [InlineData(7f, 5f, 12f)]
    [InlineData(5f, 5f, 10f)]
    [InlineData(48f, 43f, 50f)]
    [InlineData(50f, 45f, 50f)]
    [InlineData(20f, 15f, 25f)]
    public void Plus_zooms_in_and_minus_out_within_the_bounds(float size, float afterPlus, float afterMinus)
    {
        UIMinimap plus = new() { size = size };
        plus.Plus();
        Assert.Equal(afterPlus, plus.size);
        UIMinimap minus = new() { size = size };
        minus.Minus();
        Assert.Equal(afterMinus, minus.size);
    }

    [Fact]
    public void Plus_twice_from_seven_stays_at_five()
    {
        UIMinimap minimap = new() { size = 7 };
        minimap.Plus();
        minimap.Plus();
        Assert.Equal(5, minimap.size);
    }

    [Fact]
    public void It_shows_the_local_player_and_the_entities_within_its_view()
    {
        using ContentScope scope = ContentSet.Use(ShippedArt.content);
        World world = ShippedArt.NewWorld();
        UIMinimap minimap = new() { size = 10 };
        // Without a local player there is no world to read, so the map hides and has no dots.
        minimap.Update(null, "world");
        Assert.False(minimap.visible);
        Assert.Empty(minimap.dots);

        Player me = world.Instantiate("Brawler", new Vector2(50, 50)).GetComponent<Player>()!;
        world.Instantiate("ZombieWalker", new Vector2(55, 42));
        world.Instantiate("ZombieWalker", new Vector2(61, 50));        // beyond the view
        world.Instantiate("Marksman", new Vector2(45, 59));
        GameObject hidden = world.Instantiate("ZombieRunner", new Vector2(51, 51));
        // This zombie is well inside the view, so only its being inactive can keep it off the map.
        hidden.SetActive(false);

        minimap.Update(me, "The valley");

        Assert.True(minimap.visible);
        Assert.Equal("The valley", minimap.sceneText);
        Assert.Equal(new Vector2(50, 50), minimap.center);
        // The view is a square, not a circle: (45, 59) is about 10.3 units away but within 10 on
        // each axis. The local player comes last in the list.
        Assert.Equal([
            new MinimapDot(new Vector2(55, 42), MinimapDotKind.Monster),
            new MinimapDot(new Vector2(45, 59), MinimapDotKind.Player),
            new MinimapDot(new Vector2(50, 50), MinimapDotKind.LocalPlayer)], minimap.dots);
    }
}
