/*
 * Runs crafting through both ends of a client and server pair: stacks are dropped onto the local
 * player's grid, the CraftingModel turns the grid into a recipe, captions and button state, and a
 * click sends the request that the server carries out. The grid lives in the player's
 * craftingIndices, which hold inventory indices with -1 for an empty place, and the model reads it
 * on Update or Refresh. Tests therefore wait until the client has seen a server change, and
 * refresh the model before they look at it.
 */
using Microsoft.Xna.Framework;
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Client.UI.Crafting;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.Crafting;

/// <summary>The crafting panel on a Brawler of the shipped content, with the shipped recipes, driven as
/// the window drives it: drops onto the grid, the model's frame, the button's click.</summary>
public class CraftingPanelTests
{
    /// <summary>
    /// Single throws when no item or more than one has the name, so a renamed or doubled item shows
    /// up here and not as a puzzling assertion later.
    /// </summary>
    static Item Named(string name) => new(ScriptableItem.All.Values.Single(i => i.name == name));

    /// <summary>
    /// The indices double as the values expected in craftingIndices, so a grid row can be written
    /// as the slots it was dropped from.
    /// </summary>
    const int Cloth = 20, Scrap = 21, Plank = 22, Tape = 23;

    /// <summary>Cloth ×5, Scrap ×1, Plank ×2 and Duct Tape ×1 in slots 20 to 23.</summary>
    static void Materials(Player p)
    {
        p.inventory[Cloth] = new ItemSlot(Named("Cloth"), 5);
        p.inventory[Scrap] = new ItemSlot(Named("Scrap"), 1);
        p.inventory[Plank] = new ItemSlot(Named("Plank"), 2);
        p.inventory[Tape] = new ItemSlot(Named("Duct Tape"), 1);
    }

    /// <summary>
    /// Sends the same message a finished drag would, so the player's own handler decides whether
    /// the grid accepts the stack.
    /// </summary>
    static void Drop(Player local, int inventoryIndex, int place) =>
        local.ReceiveUiMessage("OnDragAndDrop_InventorySlot_CraftingIngredientSlot", [inventoryIndex, place]);

    /// <summary>
    /// The model starts hidden, and the C key toggles it open within the same update that first
    /// reads the grid. Anything dropped before this call is therefore already matched to a recipe
    /// when it returns.
    /// </summary>
    static CraftingModel Open(Player local)
    {
        CraftingModel model = new();
        InputState input = new();
        input.SetKey(KeyCode.C, true);
        Assert.True(model.Update(local, input, textInputFocused: false));
        return model;
    }

    /// <summary>
    /// The order of the stacks does not matter: cloth with tape gives the Leather Cap both ways
    /// round. The match is exact, so four stacks that contain the makings of several recipes find
    /// none. The second caption marks recipes such as the Leather Cap, whose roll can fail.
    /// </summary>
    public static TheoryData<int[], string?, string, bool> Grids => new()
    {
        { [Cloth], "Bandage", CraftingModel.CraftCaption, true },
        { [Cloth, Tape], "Leather Cap", CraftingModel.TryCraftCaption, true },
        { [Tape, Cloth], "Leather Cap", CraftingModel.TryCraftCaption, true },
        { [Cloth, Scrap], "Work Gloves", CraftingModel.CraftCaption, true },
        { [Plank, Cloth], "Wooden Bow", CraftingModel.TryCraftCaption, true },
        { [Scrap], null, CraftingModel.CraftCaption, false },
        { [Cloth, Scrap, Plank, Tape], null, CraftingModel.CraftCaption, false },
        { [], null, CraftingModel.CraftCaption, false },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void The_stacks_in_the_grid_find_their_recipe_its_result_and_the_button(int[] slots, string? recipe, string caption, bool enabled)
    {
        using PanelWorld w = new();
        w.Brawler(Materials);
        for (int place = 0; place < slots.Length; place++) Drop(w.local, slots[place], place);

        CraftingModel model = Open(w.local);

        Assert.Equal(recipe, model.recipe?.name);
        Assert.Equal((caption, enabled), (model.buttonCaption, model.buttonEnabled));
        Assert.Equal(recipe != null, model.resultSlot.filled);
        Assert.Equal(recipe == null ? "" : new ItemSlot(new Item(model.recipe!.result!)).ToolTip(), model.ResultToolTip());
        // Places beyond the dropped stacks are checked too, since they have to be empty, not
        // dragable and without a tooltip.
        for (int place = 0; place < ScriptableRecipe.recipeSize; place++)
        {
            bool filled = place < slots.Length;
            Assert.Equal((filled, filled), (model.ingredientSlots[place].filled, model.ingredientSlots[place].dragable));
            Assert.Equal(filled ? w.local.inventory[slots[place]].ToolTip() : "", CraftingModel.IngredientToolTip(w.local, place));
        }
        Assert.False(model.progressVisible);
        Assert.Equal("", model.resultText);
    }

    [Fact]
    public void A_craft_runs_from_the_click_through_the_progress_to_success_and_the_grid_is_locked_meanwhile()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(Materials);
        Player local = w.local;
        int bandages = server.InventoryCount(Named("Bandage"));
        Drop(local, Cloth, 0);
        CraftingModel model = Open(local);

        Assert.True(model.Click(local));
        // The client marks the request as in progress at once, before the server has answered.
        // That state is what refuses the second click and the drop below.
        Assert.Equal(CraftingState.InProgress, local.craftingState);
        Assert.False(model.buttonEnabled);
        Assert.False(model.Click(local));
        Drop(local, Scrap, 1);                                  // the grid is locked while the request is out
        Assert.Equal(-1, local.craftingIndices[1]);

        // The server has to accept the request and its new entity state has to travel back before
        // the progress bar can show.
        w.harness.WaitUntil(() => local.state == EntityState.Crafting, "the client to see the craft");
        model.Refresh(local);
        Assert.True(model.progressVisible);
        Assert.InRange(model.progress, 0f, 1f);
        Assert.False(model.buttonEnabled);

        w.harness.WaitUntil(() => local.craftingState == CraftingState.Success, "the success");
        // A few more steps let the remaining server changes reach the client before the panel is
        // read again.
        w.Step(3);
        model.Refresh(local);
        Assert.Equal((CraftingModel.SuccessText, CraftingModel.successColor), (model.resultText, model.resultColor));
        // One craft uses two of the five cloth and yields two bandages.
        Assert.Equal((3, bandages + 2), (server.inventory[Cloth].amount, server.InventoryCount(Named("Bandage"))));
        Assert.True(model.buttonEnabled);                        // three cloth still make bandages

        Drop(local, Scrap, 1);                                  // a new grid forgets the last answer
        model.Refresh(local);
        Assert.Equal(CraftingState.None, local.craftingState);
        Assert.Equal(("Work Gloves", ""), (model.recipe?.name, model.resultText));
    }

    /// <summary>
    /// Draws close to the top of the range from 0 to 1, so a roll that needs a value below the
    /// recipe's chance fails without depending on luck.
    /// </summary>
    sealed class HighDraws : Random
    {
        public override double NextDouble() => 0.99;
    }

    [Fact]
    public void A_failed_roll_shows_failed_in_its_colour()
    {
        using PanelWorld w = new();
        w.Brawler(Materials);
        // The roll is made on the server, so its world gets the rigged generator, and that has to
        // happen before the click.
        w.harness.serverWorld.random = new HighDraws();
        Drop(w.local, Cloth, 0);
        Drop(w.local, Tape, 1);
        CraftingModel model = Open(w.local);

        Assert.True(model.Click(w.local));
        w.harness.WaitUntil(() => w.local.craftingState == CraftingState.Failed, "the failure");
        model.Refresh(w.local);

        Assert.Equal((CraftingModel.FailedText, CraftingModel.failedColor), (model.resultText, model.resultColor));
        Assert.Equal(Color.Red, model.resultColor);
    }

    [Fact]
    public void A_request_the_server_refuses_frees_the_panel_again()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(Materials);
        Drop(w.local, Cloth, 0);
        CraftingModel model = Open(w.local);
        // No step follows this change, so the client still counts five cloth and lets the click
        // through. The server then finds one and refuses, which must return the panel to None
        // instead of leaving it locked in progress.
        server.inventory[Cloth] = new ItemSlot(Named("Cloth"), 1);   // the server knows better than the client's copy

        Assert.True(model.Click(w.local));
        w.harness.WaitUntil(() => w.local.craftingState != CraftingState.InProgress, "the refusal");
        w.Step(3);
        model.Refresh(w.local);

        Assert.Equal(CraftingState.None, w.local.craftingState);
        Assert.Equal(1, server.inventory[Cloth].amount);
        Assert.Null(model.recipe);                                    // one cloth makes nothing
    }

    [Fact]
    public void A_full_inventory_disables_the_button_and_a_grid_place_whose_slot_empties_is_cleared()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(Materials);
        Drop(w.local, Cloth, 0);
        Drop(w.local, Scrap, 1);
        CraftingModel model = Open(w.local);
        Assert.Equal(("Work Gloves", true), (model.recipe?.name, model.buttonEnabled));

        // Empty slots alone are filled, so the materials stay where the grid points and the recipe
        // is still found; what goes is the room for its result.
        for (int i = 0; i < server.inventory.Count; i++)
            if (server.inventory[i].amount == 0) server.inventory[i] = new ItemSlot(Named("Wooden Sword"), 1);
        w.harness.WaitUntil(() => w.local.InventorySlotsFree() == 0, "the client to see the full inventory");
        model.Refresh(w.local);
        Assert.Equal(("Work Gloves", false), (model.recipe?.name, model.buttonEnabled));   // a pair of gloves needs a slot

        // Emptying the slot does two things: it frees a place in the inventory, and it makes the
        // grid drop its reference to the scrap. The cloth left alone then matches the Bandage.
        server.inventory[Scrap] = default;
        w.harness.WaitUntil(() => w.local.inventory[Scrap].amount == 0, "the client to see the scrap go");
        model.Refresh(w.local);
        Assert.Equal([Cloth, -1, -1, -1, -1, -1], w.local.craftingIndices);
        Assert.Equal(("Bandage", true), (model.recipe?.name, model.buttonEnabled));
    }

    [Fact]
    public void A_steady_panel_costs_no_allocation_per_frame()
    {
        using PanelWorld w = new();
        w.Brawler(Materials);
        Drop(w.local, Cloth, 0);
        Drop(w.local, Tape, 1);
        CraftingModel model = Open(w.local);
        InputState input = new();
        // The first updates may allocate while they open the panel's data for this grid, so they
        // run before the measurement.
        for (int i = 0; i < 3; i++) model.Update(w.local, input, false);

        long allocated = AllocationProbe.FewestBytes(() =>
        {
            // A hundred updates per measurement make even a small allocation in a single frame
            // visible. The input has no pressed key, so the panel stays open throughout.
            for (int i = 0; i < 100; i++) model.Update(w.local, input, false);
        });

        // Confirms that the measured updates worked on a matched recipe and not on an empty grid,
        // which would make the zero below worthless.
        Assert.Equal("Leather Cap", model.recipe?.name);
        Assert.Equal(0, allocated);
    }
}
