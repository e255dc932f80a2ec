/*
 * Feeds clicks, keys and axes to the local player and checks what it does at once and what the
 * server makes of it. In each test w.me is the client's copy of the character and w.server the
 * server's, and a monster likewise comes as a pair, the server's first. Clicks aim at the client's
 * copy. Effects on the client can be asserted right after the frame, while effects that cross the
 * network need WaitUntil or a few steps first.
 */
using System.Numerics;
using Outbreak.Engine.Input;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Physics2D;
using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Players;

/// <summary>The owning client's clicks and keys, seen by the server through the commands they send.</summary>
[Collection(ProcessInputCollection.Name)]
public sealed class ControlsTests
{
    // ---- clicks on entities ---------------------------------------------------------------------

    [Fact]
    public void The_first_click_on_a_monster_selects_it_and_the_second_attacks_it_with_the_default_skill()
    {
        using ControlsWorld w = new();
        (Monster zombie, Monster seen) = w.Zombie(new Vector2(1.2f, 0));

        w.Click(seen.position);
        // The second click counts as an attack only once the client knows the monster as its
        // target, so the test waits for the target to come back from the server.
        w.WaitUntil(() => w.me.target == seen, "the owner to see its target");
        Assert.Same(zombie, w.server.target);
        Assert.NotEqual(EntityState.Casting, w.server.state);
        // The indicator hangs on the client's monster object, not the server's, and so moves along
        // with it.
        Assert.Same(seen.gameObject, w.me.indicator!.parent);
        Assert.True(w.me.indicator.GetComponent<ClickIndicator>()!.onTarget);

        w.Click(seen.position);
        w.WaitUntil(() => w.server.state == EntityState.Casting, "the server to cast");
        // Index 0 is the default skill; the name check ties that index to the Brawler's Punch.
        Assert.Equal(0, w.server.currentSkill);
        Assert.Equal("Punch", w.server.skills[w.server.currentSkill].name);
    }

    [Fact]
    public void Clicking_the_own_character_only_reselects_it_and_click_through_ignores_it()
    {
        using ControlsWorld w = new();
        (Monster zombie, Monster seen) = w.Zombie(new Vector2(1.2f, 0));
        // The zombie is targeted first so that an ignored click shows as an unchanged target
        // rather than as no target at all.
        w.Click(seen.position);
        w.WaitUntil(() => w.me.target == seen, "the owner to see its target");

        // Click-through (the default): the click on the character is a click on the ground there.
        w.Click(w.me.position);
        // A wrongly sent command would need a moment to reach the server, so the worlds step
        // before the target is checked for not having changed.
        w.harness.Step(3);
        Assert.Same(zombie, w.server.target);

        w.me.localPlayerClickThrough = false;
        w.Click(w.me.position);
        w.WaitUntil(() => w.server.target == w.server, "the server to target the character itself");
        w.WaitUntil(() => w.me.target == w.me, "the owner to see it");

        // Clicked again while it is the target: still only a selection, no walking, no cast.
        w.Click(w.me.position);
        w.harness.Step(3);
        Assert.Same(w.server, w.server.target);
        // A path may be requested but not yet computed, so both flags must be false before the
        // character counts as standing still.
        Assert.False(w.me.agent!.hasPath || w.me.agent.pathPending);
        Assert.Equal(0, w.me.agent.stoppingDistance);   // it never set out to walk up to itself
        Assert.NotEqual(EntityState.Casting, w.server.state);
        Assert.Same(w.me.gameObject, w.me.indicator!.parent);
    }

    [Theory]
    [InlineData(1.0f, true)]    // 0.2 between the bodies: within reach, the loot opens
    [InlineData(5.0f, false)]   // out of reach: the character walks up to it
    public void A_second_click_on_a_dead_monster_opens_its_loot_within_reach_and_walks_there_otherwise(float distance, bool loots)
    {
        using ControlsWorld w = new();
        (Monster zombie, Monster seen) = w.Zombie(new Vector2(distance, 0));
        zombie.health = 0;
        // The click is judged on the client's copy, so both the death and the gold must have
        // arrived there before the first click.
        w.WaitUntil(() => seen.state == EntityState.Dead && seen.gold > 0, "the owner to see the corpse with its loot");
        int lootRequests = 0;
        // The request to open the loot panel is raised in the client's world, so counting the
        // event there needs no wait for the server.
        ClientPanelRequests.Of(w.clientWorld).lootRequested += () => lootRequests++;

        w.Click(seen.position);
        w.WaitUntil(() => w.me.target == seen, "the owner to see its target");
        // The first click only selects, even on a corpse within reach.
        Assert.Equal(0, lootRequests);
        w.Click(seen.position);

        Assert.Equal(loots ? 1 : 0, lootRequests);
        // The two outcomes exclude each other: either the panel opens and the character stays, or
        // it sets out and no panel is requested.
        Assert.Equal(!loots, w.me.agent!.hasPath || w.me.agent.pathPending);
        if (!loots)
        {
            // The walk ends at interaction range from the nearest point of the corpse's bounds,
            // not from its centre, so a large body is reached at its edge.
            Assert.Equal(w.me.interactionRange, w.me.agent.stoppingDistance);
            Assert.Equal(seen.collider!.ClosestPointOnBounds(w.me.position).X, w.me.agent.destination.X, 0.05f);
        }
    }

    [Theory]
    [InlineData("the mouse is over the interface")]
    [InlineData("two fingers touch the screen")]
    public void A_click_that_belongs_to_the_interface_does_nothing(string why)
    {
        using ControlsWorld w = new();
        (_, Monster seen) = w.Zombie(new Vector2(1.2f, 0));
        // The blocker is handed to Click and runs in the frame in which the button goes down.
        // Reported in an earlier frame, it might no longer hold when the click is read.
        Action blocker = why.StartsWith("the mouse")
            ? () => w.input.SetPointerOverUi(InputState.MousePointerId)
            : () =>
            {
                w.input.AddTouch(new Touch(1, seen.position, Vector2.Zero));
                w.input.AddTouch(new Touch(2, seen.position + Vector2.One, Vector2.Zero));
            };

        w.Click(seen.position, blocker);
        // A click on a monster and one on the ground take different routes through the controls,
        // so both are tried under the same blocker.
        w.Click(new Vector2(8, 5), blocker);
        w.harness.Step(3);

        Assert.Null(w.server.target);
        Assert.Null(w.me.indicator);
        Assert.False(w.me.agent!.hasPath || w.me.agent.pathPending);
    }

    // ---- clicks on the ground ----------------------------------------------------------------------

    [Fact]
    public void A_click_on_the_ground_walks_there_under_a_ground_indicator()
    {
        using ControlsWorld w = new();
        Vector2 point = new(8, 5);

        w.Click(point);

        // A ground click sets the exact point with no stopping distance, unlike the walk up to a
        // monster, which stops at interaction range.
        Assert.Equal(point, w.me.agent!.destination);
        Assert.Equal(0, w.me.agent.stoppingDistance);
        // Without a parent the indicator stays where the click fell instead of following an
        // object.
        Assert.Null(w.me.indicator!.parent);
        Assert.Equal(point, w.me.indicator.position);
        Assert.False(w.me.indicator.GetComponent<ClickIndicator>()!.onTarget);
        // The walk starts on the client, so the server's position shows that the movement also
        // reached it.
        w.WaitUntil(() => Vector2.Distance(w.server.position, point) < 0.1f, "the server to see the character arrive");
    }

    [Fact]
    public void A_ground_click_during_a_cast_leaves_the_cast_alone_and_is_walked_when_it_ends()
    {
        using ControlsWorld w = new();
        (Monster zombie, Monster seen) = w.PunchingAZombie();
        Vector2 point = new(8, 5);

        w.Click(point);

        // During a cast the click is only remembered on the client. No path is requested, since
        // moving now would disturb the cast.
        Assert.True(w.me.pendingDestinationValid);
        Assert.Equal(point, w.me.pendingDestination);
        Assert.False(w.me.agent!.hasPath || w.me.agent.pathPending);
        Assert.Equal(EntityState.Casting, w.server.state);
        // The zombie losing health proves that the cast ran to its end and was not cut short by
        // the click.
        w.WaitUntil(() => zombie.health < zombie.healthMax, "the punch to land");
        w.WaitUntil(() => Vector2.Distance(w.server.position, point) < 0.1f, "the character to walk there after the cast");
        // The remembered destination must be dropped once used, or the character would set out for
        // it again.
        Assert.False(w.me.pendingDestinationValid);
    }

    // ---- states ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData("IDLE", true, "walks")]
    [InlineData("MOVING", true, "walks")]
    [InlineData("STUNNED", false, "queued")]
    [InlineData("TRADING", false, "nothing")]
    [InlineData("CRAFTING", false, "nothing")]
    [InlineData("DEAD", false, "nothing")]
    [InlineData("FLYING", false, "nothing")]
    public void What_the_controls_do_depends_on_the_state(string state, bool keysMove, string click)
    {
        using ControlsWorld w = new();
        using LogCapture log = LogCapture.Start();
        // Only the client's copy gets the state. Both frames below step the client alone, so the
        // server sends no state of its own over it in between.
        w.me._state.value = state;
        Vector2 before = w.me.position;
        Vector2 point = new(8, 5);

        w.Move(1, 0);
        w.input.mousePosition = point;
        // Click would also step the server, so the button is pressed through a client-only frame
        // instead.
        w.Frame(() => w.input.SetKey(KeyCode.Mouse0, true), clientOnly: true);

        Assert.Equal(keysMove, w.me.position != before);
        Assert.Equal(click == "walks", w.me.agent!.hasPath || w.me.agent.pathPending);
        Assert.Equal(click == "queued", w.me.pendingDestinationValid);
        // The unknown state is reported once per frame: one for the axes and one for the click
        // make 2. The known states, even those that ignore input, report nothing.
        Assert.Equal(state == "FLYING" ? 2 : 0, log.Count("invalid state:" + state));
    }

    // ---- keys ------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(1f, 1f, 0.70710677f, 0.70710677f)]      // diagonals are no faster
    [InlineData(-1f, 1f, -0.70710677f, 0.70710677f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]                    // a half-tilted stick walks at half speed
    public void The_axes_move_the_character_at_its_speed_with_diagonals_normalised(float horizontal, float vertical, float x, float y)
    {
        using ControlsWorld w = new();
        Vector2 before = w.me.position;

        w.Move(horizontal, vertical);

        // One frame covers direction × speed × frame time. Input (1, 1) has length 1.41 and is
        // shortened to 0.707 on each axis, while (0.5, 0) is shorter than 1 and is kept, so slow
        // movement stays possible.
        Vector2 expected = before + new Vector2(x, y) * w.me.speed * w.harness.deltaTime;
        Assert.Equal(expected.X, w.me.position.X, 1e-4f);
        Assert.Equal(expected.Y, w.me.position.Y, 1e-4f);
    }

    [Fact]
    public void Keys_during_a_cast_queue_the_movement_for_when_the_cast_ends()
    {
        using ControlsWorld w = new();
        (_, Monster seen) = w.PunchingAZombie();
        Vector2 before = w.me.position;

        w.Move(0, 1);

        Assert.Equal(before, w.me.position);
        Assert.True(w.me.pendingVelocityValid);
        // What is queued is a velocity in units per second, not the distance of one frame, so it
        // equals the full speed along Y.
        Assert.Equal(new Vector3(0, w.me.speed, 0), w.me.pendingVelocity);
        // The wait gives no new input, so any movement seen here comes from the queued velocity.
        w.WaitUntil(() => w.me.position.Y > before.Y + 0.05f, "the queued movement after the cast");
        Assert.False(w.me.pendingVelocityValid);
        Assert.Equal(before.X, w.me.position.X, 1e-3f);
    }

    [Fact]
    public void Keys_do_nothing_while_a_text_field_has_the_keyboard()
    {
        using ControlsWorld w = new();
        (Monster zombie, _) = w.Zombie(new Vector2(2, 0));
        Vector2 before = w.me.position;
        w.input.textInputFocused = true;

        w.Move(1, 1);
        w.Press(KeyCode.Tab);
        w.harness.Step(3);

        Assert.Equal(before, w.me.position);
        Assert.Null(w.server.target);

        // The same input is repeated with the field released, which shows that the focus alone
        // held it back before.
        w.input.textInputFocused = false;
        w.Move(1, 1);
        w.Press(KeyCode.Tab);
        Assert.NotEqual(before, w.me.position);
        w.WaitUntil(() => w.server.target == zombie, "the server to take the target");
    }

    [Fact]
    public void A_direction_key_removes_a_ground_indicator_but_not_a_target_indicator()
    {
        using ControlsWorld w = new();
        (_, Monster seen) = w.Zombie(new Vector2(1.2f, 0));

        w.Click(new Vector2(8, 5));
        GameObject ground = w.me.indicator!;
        w.Move(-1, 0);
        // The key takes over from the walk, so the marker of the abandoned destination goes with
        // it.
        Assert.False(GameObject.IsAlive(ground));
        Assert.False(w.me.agent!.hasPath, "the key movement replaces the walk");

        w.Click(seen.position);
        GameObject onTarget = w.me.indicator!;
        Assert.Same(seen.gameObject, onTarget.parent);
        // The target stays selected while the character walks by keys, so its indicator must
        // survive the same key press.
        w.Move(-1, 0);
        Assert.True(GameObject.IsAlive(onTarget));
        Assert.Same(seen.gameObject, onTarget.parent);
    }

    [Fact]
    public void The_nearest_target_key_picks_the_closest_living_monster_even_behind_a_wall()
    {
        using ControlsWorld w = new();
        (Monster dead, Monster deadSeen) = w.Zombie(new Vector2(1.2f, 0));
        (Monster hidden, Monster hiddenSeen) = w.Zombie(new Vector2(-3, 0));
        (_, Monster far) = w.Zombie(new Vector2(5, 0));
        // The distances are 1.2 for the corpse, 3 for the hidden monster and 5 for the far one.
        // Skipping the corpse leaves 3 as the nearest, even though the far one is in plain view.
        dead.health = 0;
        w.WaitUntil(() => deadSeen.state == EntityState.Dead, "the owner to see the dead one");
        // The wall is centred 1.5 to the left and 0.5 wide, so it spans −1.75 to −1.25 and stands
        // between the character and the monster at −3.
        GameObject wall = w.clientWorld.Create("Wall", w.me.position + new Vector2(-1.5f, 0));
        wall.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 4);
        // This ray checks the setup: if it did not hit the wall first, the test would pass without
        // proving anything about blocked sight.
        RaycastHit2D sight = Physics2DWorld.Of(w.clientWorld).Raycast(w.me.position + new Vector2(-0.5f, 0), -Vector2.UnitX);
        Assert.Same(wall, sight.collider?.gameObject);

        w.Press(KeyCode.Tab);

        w.WaitUntil(() => w.server.target == hidden, "the server to target the monster behind the wall");
        Assert.Same(hiddenSeen.gameObject, w.me.indicator!.parent);
        Assert.NotSame(far, w.me.target);
    }

    [Fact]
    public void The_cancel_key_stops_a_cast_on_the_server_before_it_lands()
    {
        using ControlsWorld w = new();
        (Monster zombie, Monster seen) = w.PunchingAZombie();

        w.Press(KeyCode.Escape);

        // The punch takes half a second (15 frames); the cancel ends it within a few.
        w.WaitUntil(() => w.server.state != EntityState.Casting, "the server to give up the cast", maxSteps: 6);
        // Full health once the cast has ended shows that it was given up, not finished.
        Assert.Equal(zombie.healthMax, zombie.health);
    }
}
