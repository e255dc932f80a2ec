/*
 * Walks, fights, loots and casts through the window's keyboard and mouse, and judges nearly all of
 * it by the server's objects. Hosted.EnterWorld gives the server's player, and World.SpawnZombie a
 * monster whose health and gold the tests read and set directly. What the window itself must know
 * first, such as the corpse's gold or the skill bar, is awaited on the window's own copies. Walk
 * measures movement, and Slot finds the buttons used for dragging.
 */
using System.Numerics;
using Microsoft.Xna.Framework.Input;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Outbreak.Window.Tests;

/// <summary>In the world with the keyboard and the mouse: walking, targeting, fighting and looting,
/// checked on the hosted server.</summary>
public sealed class FightTests
{
    [WindowFact]
    public void Arrow_keys_walk_the_character_on_the_server_and_a_diagonal_is_not_faster()
    {
        using GameWindow window = GameWindow.Open();
        Player annie = Hosted.EnterWorld(window, "Annie");

        Vector2 straight = Walk(window, annie, Keys.Right);
        Assert.True(straight.X > 1, $"Right moved the character by {straight}");
        Assert.True(MathF.Abs(straight.Y) < 0.1f, $"Right moved the character sideways: {straight}");

        // Both keys are held for the same number of frames as the single one, so the two distances
        // can be compared directly.
        Vector2 diagonal = Walk(window, annie, Keys.Up, Keys.Right);
        Assert.True(diagonal.X > 0.5f && diagonal.Y > 0.5f, $"Up and Right moved the character by {diagonal}");
        // Adding two full axis speeds would go about 1.41 times as far. After a straight walk of 4
        // units the limit is 4.2, while such a diagonal would reach about 5.7.
        Assert.True(diagonal.Length() <= straight.Length() * 1.05f, $"the diagonal went {diagonal.Length()} where straight went {straight.Length()}");

        Vector2 back = Walk(window, annie, Keys.Left);
        Assert.True(back.X < -1, $"Left moved the character by {back}");
    }

    [WindowFact]
    public void Clicks_and_keys_target_a_zombie_a_second_click_attacks_it_and_its_gold_is_looted_through_the_loot_window()
    {
        using GameWindow window = GameWindow.Open();
        Player annie = Hosted.EnterWorld(window, "Annie");
        Vector2 field = World.LeaveSafeZone(window, annie);
        // Within the punch's reach, so the attack needs no walk first.
        Monster zombie = World.SpawnZombie(window, field + new Vector2(1.2f, 0));

        // The first click on a monster only selects it; the attack comes from clicking it again
        // while it is the target.
        World.ClickOn(window, zombie);
        Assert.True(window.RunUntil(() => annie.target == zombie, 60), "a click on the zombie did not make it the target on the server");
        Assert.True(window.RunUntil(() => Widgets.Shows(window.context.desktop, zombie.name), 30), "the target panel does not name the zombie");
        window.Press(Keys.Escape);
        Assert.True(window.RunUntil(() => annie.target == null, 60), "Escape did not drop the target on the server");
        window.Press(Keys.Tab);
        Assert.True(window.RunUntil(() => annie.target == zombie, 60), "Tab did not target the nearest monster");
        // The server already has the target, but the wait didn't look at the window; a few frames
        // let it catch up before the click that should mean attack.
        window.Frames(5);

        int fullHealth = zombie.health;
        World.ClickOn(window, zombie);
        Assert.True(window.RunUntil(() => zombie.health < fullHealth, 300), "a second click did not attack the zombie");
        window.Frames(3);
        window.Capture("fight");

        // The punches chain by themselves; a weak zombie falls to the next one.
        zombie.health = 1;
        Assert.True(window.RunUntil(() => zombie.health == 0, 300), "the zombie did not die");
        // Looting starts only once Annie is idle, so the click on the corpse isn't made in the
        // middle of a punch.
        Assert.True(window.RunUntil(() => annie.state == EntityState.Idle, 120), "the fight did not end");
        // A known amount is set on the server, then awaited on the window's replica, because the
        // loot window opened next has to show it.
        zombie.gold = 77;
        Assert.True(window.RunUntil(() => World.Replica(window, zombie)?.gold == 77, 60));

        World.ClickOn(window, zombie);
        Assert.True(window.RunUntil(() => Widgets.Shows(window.context.desktop, "Loot"), 60), "a click on the corpse did not open the loot window");
        Assert.True(Widgets.Shows(window.context.desktop, "77"), "the loot window does not show the corpse's gold");
        long goldBefore = annie.gold;
        window.ClickButton("Gold:");
        Assert.True(window.RunUntil(() => annie.gold == goldBefore + 77, 60), "a click on the loot's gold did not take it on the server");
        // Together with the check above this shows the gold was moved: Annie gained 77 and the
        // corpse kept none.
        Assert.Equal(0, zombie.gold);
    }

    [WindowFact]
    public void A_skill_dragged_onto_the_skill_bar_is_cast_with_its_hot_key()
    {
        using GameWindow window = GameWindow.Open();
        var desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        Vector2 field = World.LeaveSafeZone(window, annie);
        Monster zombie = World.SpawnZombie(window, field + new Vector2(1.2f, 0));
        // Clicked once only, which targets without attacking, so the health lost later comes from
        // the hot key.
        World.ClickOn(window, zombie);
        Assert.True(window.RunUntil(() => annie.target == zombie, 60), "the zombie did not become the target");

        window.Press(Keys.R);
        Assert.True(window.RunUntil(() => Slot(desktop, Outbreak.Client.UI.Framework.SlotKinds.Skills, 0) != null, 30), "R did not open the skills");
        window.Drag(Widgets.Centre(Slot(desktop, Outbreak.Client.UI.Framework.SlotKinds.Skills, 0)!), Widgets.Centre(Slot(desktop, Outbreak.Client.UI.Framework.SlotKinds.Skillbar, 5)!));
        // The skill bar is the client's own (kept in the user's settings).
        Player mine = window.session.localPlayer!;
        // The bar refers to a skill by its name. The check is on the window's player, since the
        // server's object would not show the drop.
        Assert.True(window.RunUntil(() => mine.skillbar[5].reference == mine.skills[0].name, 60), "the drop did not put the skill on the bar");
        window.Press(Keys.R);

        int fullHealth = zombie.health;
        // Bar slots count from zero, so the 6 key belongs to slot 5, where the skill was dropped.
        window.Press(Keys.D6);
        Assert.True(window.RunUntil(() => zombie.health < fullHealth, 300), "the hot key did not cast the skill on the server");
    }

    static Myra.Graphics2D.UI.Button? Slot(Myra.Graphics2D.UI.Desktop desktop, string kind, int index) =>
        Widgets.Find<Myra.Graphics2D.UI.Button>(desktop, b => b.Tag is Outbreak.Client.UI.Framework.UISlot slot && slot.kind == kind && slot.index == index);

    /// <summary>
    /// Returns how far the server's character moved while the keys were held together for 20
    /// frames. It waits for a standstill before taking the start, so an earlier walk doesn't leak
    /// into the result, and again after the release, so the last of the movement is counted. The
    /// results of these waits are ignored: a character still moving at the limit is measured as it
    /// is.
    /// </summary>
    static Vector2 Walk(GameWindow window, Player onServer, params Keys[] keys)
    {
        window.RunUntil(() => !onServer.IsMoving(), 60);
        Vector2 start = onServer.position;
        foreach (Keys key in keys) window.input.SetKey(key, true);
        window.Frames(20);
        foreach (Keys key in keys) window.input.SetKey(key, false);
        window.RunUntil(() => !onServer.IsMoving(), 60);
        window.Frames(5);
        return onServer.position - start;
    }
}
