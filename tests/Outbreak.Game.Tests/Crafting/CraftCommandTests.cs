/*
 * Drives craft requests from the owner's replica to the server's player and back, and compares the
 * server inventory as a short text before and after. Kit supplies one recipe and a fixed
 * inventory, which PlayerWorld applies as the character is made, and Request sends one request and
 * waits for the answer. Tests that need to act while a craft runs send the request themselves and
 * step the client and server worlds separately. The panel state has to be InProgress before a
 * request when a test waits for a refusal, because None is also the resting state and the wait
 * would end at once.
 */
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>
/// The craft request from the owning client to the result, through the harness. Every case starts from
/// the same six inventory slots and compares all of them afterwards, so a partial change shows as well
/// as a wrong one; every case also waits for the owner's panel status, which must never stay "in progress".
/// </summary>
public class CraftCommandTests
{
    /// <summary>M: a material (stacks of 10); N: another; R: the result (stacks of 5); X: anything else.</summary>
    sealed class Kit
    {
        public readonly ScriptableItem m = Defs.Item(new ScriptableItem { name = "M", maxStack = 10 });
        public readonly ScriptableItem n = Defs.Item(new ScriptableItem { name = "N", maxStack = 10 });
        public readonly ScriptableItem r = Defs.Item(new ScriptableItem { name = "R", maxStack = 5 });
        public readonly ScriptableItem x = Defs.Item(new ScriptableItem { name = "X", maxStack = 10 });

        /// <summary>M×2 and N×1 make two R in half a second.</summary>
        public readonly ScriptableRecipe recipe;

        /// <summary>
        /// The ingredients sit in places 0 and 2 with a gap between them, while Grid fills places 0
        /// and 1, so a match cannot depend on equal positions. The defaults make success certain,
        /// so a test that lowers the probability must also supply the draw.
        /// </summary>
        public Kit(float probability = 1, float craftingTime = 0.5f, int kolres = 2, string name = "Test Craft")
        {
            recipe = TestContent.Add(new ScriptableRecipe
            {
                name = name,
                ingredients = [new() { item = m, amount = 2 }, default, new() { item = n, amount = 1 }, default, default, default],
                result = r,
                Kolres = kolres,
                craftingTime = craftingTime,
                probability = probability,
            });
        }

        /// <summary>
        /// Writes one token per slot in slot order, a letter and the amount, or a dash when the
        /// amount is 0. An item that is not M, N or R comes out as X, so a foreign item still shows
        /// in the comparison.
        /// </summary>
        public string Snapshot(Player p) => string.Join(" ", p.inventory.Select(s =>
            s.amount == 0 ? "-" : (s.item.hash == m.name.GetStableHashCode() ? "M" : s.item.hash == n.name.GetStableHashCode() ? "N" :
                                   s.item.hash == r.name.GetStableHashCode() ? "R" : "X") + s.amount));

        /// <summary>M3 N1 - M1 R4 -</summary>
        public void Fill(Player p)
        {
            // The list is emptied and rebuilt, so the inventory has exactly six slots and any
            // index from 6 up lies outside it. Tests name these slots by number: N is in slot 1
            // and the empty ones are 2 and 5.
            p.inventory.Clear();
            p.inventory.Add(new ItemSlot(new Item(m), 3));
            p.inventory.Add(new ItemSlot(new Item(n), 1));
            p.inventory.Add(default);
            p.inventory.Add(new ItemSlot(new Item(m), 1));
            p.inventory.Add(new ItemSlot(new Item(r), 4));
            p.inventory.Add(default);
        }
    }

    const string Initial = "M3 N1 - M1 R4 -";
    /// <summary>
    /// Two M leave slot 0 and the single N empties slot 1. One R then brings slot 4 from 4 to 5,
    /// and the other lands in slot 1. Had the result been added before the ingredients left, it
    /// would be in slot 2, so this text also fixes that order.
    /// </summary>
    const string Crafted = "M1 R1 - M1 R5 -";   // the stack of R is topped up first, then the lowest empty slot

    /// <summary>
    /// Each entry is an inventory slot number and -1 is an empty place, so this offers the stacks
    /// M3 and N1.
    /// </summary>
    static readonly int[] Grid = [0, 1, -1, -1, -1, -1];

    /// <summary>Sends the request with the owner's panel waiting for it, and waits for the answer.</summary>
    static Player Request(PlayerWorld w, Player player, string recipeName, int[]? indices)
    {
        Player replica = w.Replica(player);
        // Set before sending, because the wait below ends on any other state. Left at None, it
        // would return before the server had seen the request.
        replica.craftingState = CraftingState.InProgress;
        replica.RequestCraft(recipeName, indices);
        w.harness.WaitUntil(() => replica.craftingState != CraftingState.InProgress, "the answer to the craft request");
        return replica;
    }

    /// <summary>
    /// Each row holds the recipe name, the slot indices, the expected inventory and the expected
    /// answer. Refused rows expect the untouched inventory together with None, which separates a
    /// refusal from a failed roll, answered with Failed.
    /// </summary>
    public static TheoryData<string, int[]?, string, CraftingState> RequestCases => new()
    {
        { "Test Craft", Grid, Crafted, CraftingState.Success },
        { "Test Craft", [1, -1, 0, -1, -1, -1], Crafted, CraftingState.Success },          // grid order does not matter
        { "Test Craft", [0, 1, 2, 99, -7, int.MinValue], Crafted, CraftingState.Success }, // empty and outside slots are ignored
        { "Test Craft", [0, 1, -1, -1, -1], Initial, CraftingState.None },                 // five places
        { "Test Craft", [0, 1, -1, -1, -1, -1, -1], Initial, CraftingState.None },         // seven places
        { "Test Craft", [], Initial, CraftingState.None },
        { "Test Craft", null, Initial, CraftingState.None },
        { "Test Craft", [0, 1, 0, -1, -1, -1], Initial, CraftingState.None },              // a slot twice
        { "Test Craft", [-1, -1, -1, -1, -1, -1], Initial, CraftingState.None },           // nothing in the grid
        { "Test Craft", [2, 5, 40, -1, -1, -1], Initial, CraftingState.None },             // only empty or outside slots
        { "Test Craft", [0, 1, 3, -1, -1, -1], Initial, CraftingState.None },              // a stack too many
        { "Test Craft", [3, 1, -1, -1, -1, -1], Initial, CraftingState.None },             // M1 is not enough
        { "Test Craft", [0, -1, -1, -1, -1, -1], Initial, CraftingState.None },            // N missing
        { "No Such Recipe", Grid, Initial, CraftingState.None },
        { "test craft", Grid, Initial, CraftingState.None },                                // names are exact
        { "", Grid, Initial, CraftingState.None },
    };

    [Theory]
    [MemberData(nameof(RequestCases))]
    public void A_request_crafts_exactly_its_recipe_or_changes_nothing_and_the_owner_is_answered_either_way(
        string recipeName, int[]? indices, string expected, CraftingState answer)
    {
        Kit kit = new();
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);

        Player replica = Request(w, player, recipeName, indices);
        // Keeps the world running for 30 steps after the answer, so a craft that started in spite
        // of a refusal, or ran twice, would show in the inventory.
        w.Step(30);

        Assert.Equal(answer, replica.craftingState);
        Assert.Equal(expected, kit.Snapshot(player));
        Assert.Null(player.craftingRecipe);
        // The server's copy of the grid is back to six empty places whatever was sent, including
        // arrays of the wrong length and null.
        Assert.Equal([-1, -1, -1, -1, -1, -1], player.craftingIndices);
        Assert.Equal(EntityState.Idle, player.state);
    }

    /// <summary>
    /// The room is counted with the ingredients still in place. The stack of R takes 1 more and the
    /// two empty slots 5 each, which makes 11. The slot that N would free is not counted; with it
    /// there would be room for 16 and the case of 12 would pass.
    /// </summary>
    [Theory]
    [InlineData(0)]                 // a recipe that makes nothing would eat the ingredients
    [InlineData(-1)]
    [InlineData(12)]                // twelve R do not fit (room for 1 + 2 × 5)
    public void A_recipe_that_makes_nothing_or_more_than_fits_is_refused(int kolres)
    {
        Kit kit = new(kolres: kolres);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);

        Player replica = Request(w, player, kit.recipe.name, Grid);
        w.Step(30);

        Assert.Equal(CraftingState.None, replica.craftingState);
        Assert.Equal(Initial, kit.Snapshot(player));
    }

    [Fact]
    public void Without_a_result_the_recipe_is_refused()
    {
        Kit kit = new();
        // Cleared after the recipe was added under its name, so the request still names an added
        // recipe and the missing result is what stands in its way.
        kit.recipe.result = null;
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);

        Player replica = Request(w, player, kit.recipe.name, Grid);

        Assert.Equal(CraftingState.None, replica.craftingState);
        Assert.Equal(Initial, kit.Snapshot(player));
    }

    [Theory]
    [InlineData(EntityState.Casting)]
    [InlineData(EntityState.Trading)]
    [InlineData(EntityState.Stunned)]
    [InlineData(EntityState.Dead)]
    public void A_request_while_casting_trading_stunned_or_dead_is_refused_and_answered(string state)
    {
        Kit kit = new();
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        Player replica = w.Replica(player);
        // Written straight into the state, without the stun, trade or death that would normally
        // lead there, so the state alone has to cause the refusal.
        player._state.value = state;

        replica.craftingState = CraftingState.InProgress;
        replica.RequestCraft(kit.recipe.name, Grid);
        // The state machine would leave some of these states at once: the command is handled first.
        w.harness.StepOnly(w.harness.clients[0].world);
        // One client step sends the request and one server step handles it, so the assertions
        // below see the server right after the command, with no further step in between.
        w.harness.StepOnly(w.serverWorld);

        // Nothing may stay pending on the server, or the craft could start later, once the player
        // has left the state.
        Assert.False(player.craftingRequested);
        Assert.Null(player.craftingRecipe);
        w.harness.WaitUntil(() => replica.craftingState == CraftingState.None, "the refusal to reach the owner");
        w.Step(30);
        Assert.Equal(Initial, kit.Snapshot(player));
    }

    /// <summary>
    /// A craft succeeds when the draw is strictly below the probability: 0.49 against 0.5 succeeds
    /// and 0.5 against 0.5 fails. That is why probability 0 fails even on a draw of 0.0.
    /// </summary>
    [Theory]
    [InlineData(1, 0.999, CraftingState.Success)]
    [InlineData(0, 0.0, CraftingState.Failed)]      // never, even with the lowest draw
    [InlineData(0.5, 0.49, CraftingState.Success)]
    [InlineData(0.5, 0.5, CraftingState.Failed)]
    public void The_roll_decides_the_result_and_the_ingredients_go_either_way(float probability, double draw, CraftingState answer)
    {
        Kit kit = new(probability: probability);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        // Supplied before the request, since the roll takes place on the server while Request is
        // still waiting.
        w.random.Doubles(draw);

        Player replica = Request(w, player, kit.recipe.name, Grid);

        Assert.Equal(answer, replica.craftingState);
        // On a failed roll M3 drops to M1 and N1 is gone as on success, but R4 stays as it was.
        Assert.Equal(answer == CraftingState.Success ? Crafted : "M1 - - M1 R4 -", kit.Snapshot(player));
    }

    [Fact]
    public void The_world_has_one_random_source_for_its_rolls()
    {
        Kit kit = new(probability: 0.5f);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        // Setting up the world and the character may already have drawn numbers, so the count up
        // to here is skipped below.
        int before = w.random.draws.Count;

        Request(w, player, kit.recipe.name, Grid);

        // One whole craft takes exactly one draw, a double. A second draw, or one of another kind,
        // would shift the prepared values that other tests rely on.
        Assert.Equal(["double"], w.random.draws.Skip(before));
    }

    [Fact]
    public void The_result_comes_on_the_first_server_step_after_the_crafting_time_and_not_before()
    {
        Kit kit = new(craftingTime: 2);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        Player replica = w.Replica(player);

        replica.RequestCraft(kit.recipe.name, Grid);
        w.harness.WaitUntil(() => player.state == EntityState.Crafting, "the craft to start");
        double end = player.craftingTimeEnd;
        // The wait may notice the start a little after it happened, so up to 0.2 of the two
        // seconds may already have gone; more than 2 left would mean the end was set too late.
        Assert.InRange(end - w.now, 2 - 0.2, 2);
        // The server is stepped alone, and the craft must still be running when the time equals
        // the end exactly. The loop leaves after the step that took the time past the end, and
        // that same step must have finished the craft.
        while (w.now <= end)
        {
            Assert.Equal(EntityState.Crafting, player.state);
            Assert.Equal(Initial, kit.Snapshot(player));
            w.harness.StepOnly(w.serverWorld);
        }

        Assert.Equal(EntityState.Idle, player.state);
        Assert.Equal(Crafted, kit.Snapshot(player));
        // The client has not been stepped during the loop, so the answer still has to travel.
        w.harness.WaitUntil(() => replica.craftingState == CraftingState.Success, "the success to reach the owner");
    }

    [Fact]
    public void Cancelling_and_walking_do_not_stop_a_craft()
    {
        Kit kit = new(craftingTime: 1);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        Player replica = w.Replica(player);

        replica.RequestCraft(kit.recipe.name, Grid);
        w.harness.WaitUntil(() => player.state == EntityState.Crafting, "the craft to start");
        // The cancel, the second request and the walk all come while the craft is running, and the
        // three steps that follow give them time to take effect before the state is checked.
        replica.RequestCancelAction();
        replica.RequestCraft(kit.recipe.name, Grid);    // a second request while crafting is dropped
        player.agent!.destination = player.position + new System.Numerics.Vector2(5, 0);
        w.Step(3);
        Assert.Equal(EntityState.Crafting, player.state);

        w.harness.WaitUntil(() => replica.craftingState == CraftingState.Success, "the craft to end");
        Assert.Equal(Crafted, kit.Snapshot(player));
    }

    /// <summary>What happens to the player (or its inventory) while the craft runs, or right after the request.</summary>
    public static TheoryData<string> Interruptions => new() { "dies", "is stunned", "dies before the craft starts", "loses an ingredient", "has no room left" };

    /// <summary>
    /// Four cases wait until the server is crafting and then disturb it; the fifth acts before the
    /// craft can start. All must end with None on the owner's panel and with the inventory
    /// unchanged except for what the interruption itself did.
    /// </summary>
    [Theory]
    [MemberData(nameof(Interruptions))]
    public void A_craft_that_is_interrupted_consumes_nothing_and_tells_the_owner(string interruption)
    {
        Kit kit = new(craftingTime: 1);
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: kit.Fill);
        Player replica = w.Replica(player);
        replica.craftingState = CraftingState.InProgress;
        string expected = Initial;

        replica.RequestCraft(kit.recipe.name, Grid);
        if (interruption == "dies before the craft starts")
        {
            // Dead once the command has been taken, before the state machine has started the craft.
            w.harness.StepOnly(w.harness.clients[0].world);
            // The client alone has been stepped, so the request is on its way and the server meets
            // it with a player whose health is already 0.
            player.health = 0;
        }
        else
        {
            w.harness.WaitUntil(() => player.state == EntityState.Crafting, "the craft to start");
            switch (interruption)
            {
                case "dies": player.health = 0; break;
                // The stun lasts half a second and the craft one, so the stun is over before the
                // craft would have ended. A craft that was merely paused could still finish during
                // the extra steps below.
                case "is stunned": player.stunTimeEnd = w.now + 0.5; break;
                case "loses an ingredient":
                    // Slot 1 held the only N. The expected text lacks it because the test took it,
                    // while the M in slot 0 must remain.
                    player.inventory[1] = default;
                    expected = "M3 - - M1 R4 -";
                    break;
                case "has no room left":
                    // With both empty slots filled, the R4 stack has room for one more, and the
                    // recipe makes two. As before the start, the slot N would free does not count.
                    player.inventory[2] = new ItemSlot(new Item(kit.x), 1);
                    player.inventory[5] = new ItemSlot(new Item(kit.x), 1);
                    expected = "M3 N1 X1 M1 R4 X1";
                    break;
            }
        }
        w.harness.WaitUntil(() => replica.craftingState == CraftingState.None, "the owner to hear that the craft stopped");
        // Gives a craft that was reported as stopped 60 more steps, longer than a leftover timer
        // should need, to show itself by taking items.
        w.Step(60);

        Assert.Equal(expected, kit.Snapshot(player));
        Assert.Null(player.craftingRecipe);
        Assert.False(player.craftingRequested);
        // The state differs by case, for instance dead or idle, so the test rules out Crafting
        // instead of naming one state.
        Assert.NotEqual(EntityState.Crafting, player.state);
        Assert.Equal(CraftingState.None, replica.craftingState);
    }
}
