/*
 * Plays two scenarios by changing entities on the hosted server directly and then watching the
 * window's widgets for the effect, or the other way round: clicking a widget and watching the
 * server's character. The two sides do not change at the same moment, so the steps are joined by
 * waits bounded in frames.
 */
using System.Numerics;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Window.Tests;

/// <summary>Dying and leaving: the respawn panel after death, and the quit button that waits out the
/// time after a fight before it closes the window.</summary>
public sealed class LeavingTests
{
    [WindowFact]
    public void After_death_the_respawn_button_revives_the_character_on_the_server()
    {
        using GameWindow window = GameWindow.Open();
        Player annie = Hosted.EnterWorld(window, "Annie");
        Assert.Null(Widgets.FindButton(window.context.desktop, "Respawn"));

        // Set on the server's copy, so the button can appear only once the window has learned of
        // the death.
        annie.health = 0;
        Assert.True(window.RunUntil(() => Widgets.FindButton(window.context.desktop, "Respawn") != null, 60), "no respawn button after death");
        Assert.True(window.RunUntil(() => annie.state == EntityState.Dead, 60));
        window.ClickButton("Respawn");
        Assert.True(window.RunUntil(() => annie.health > 0 && annie.state == EntityState.Idle, 120), "the respawn click did not revive the character on the server");
        Assert.True(window.RunUntil(() => Widgets.FindButton(window.context.desktop, "Respawn") == null, 60), "the respawn button stays after the revival");
    }

    [WindowFact]
    public void The_quit_button_counts_down_after_a_fight_and_then_closes_the_window()
    {
        using GameWindow window = GameWindow.Open();
        Player annie = Hosted.EnterWorld(window, "Annie");
        int quits = 0;
        Action close = window.context.quit;
        // A counter stands in for the quit action, so a click that gets through is counted while
        // the window keeps running for the later steps.
        window.context.quit = () => quits++;

        // A fight just now: the zombie hits the character.
        Vector2 field = World.LeaveSafeZone(window, annie);
        Monster zombie = World.SpawnZombie(window, field + new Vector2(1.2f, 0));
        zombie.DealDamageAt(annie, 1);
        Myra.Graphics2D.UI.Button quit = Widgets.Button(window.context.desktop, "Quit");
        Assert.True(window.RunUntil(() => !quit.Enabled, 60), "the quit button stays usable right after a fight");
        // The pattern takes exactly one digit: "(5) Quit" matches and "(10) Quit" does not.
        Assert.Matches(@"^\(\d\) Quit$", quit.Tooltip);
        window.Click(quit);
        Assert.Equal(0, quits);

        // A dead zombie can't strike again and prolong the fight; the 240 frames then allow eight
        // seconds for the wait to run out.
        zombie.health = 0;
        Assert.True(window.RunUntil(() => quit.Enabled, 30 * 8), "the quit button never came back");
        Assert.Equal("Quit", quit.Tooltip);
        window.Click(quit);
        Assert.Equal(1, quits);
        window.context.quit = close;
    }
}
