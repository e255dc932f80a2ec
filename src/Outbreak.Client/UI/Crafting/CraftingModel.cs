using Microsoft.Xna.Framework;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Crafting;

/// <summary>
/// The crafting panel's decisions (C). Six grid places show the inventory slots of the player's
/// crafting grid; a place whose slot is gone or empty is cleared from the grid. The stacks in the grid
/// find their recipe: its result is previewed, the button reads "Try Craft" when the recipe may fail
/// and "Craft" otherwise, and is enabled while nothing is being crafted or awaited and the result fits.
/// The progress shows while the player crafts; the last answer shows as "Success!" or "Failed :(".
/// Nothing is worked out while the panel is hidden, and a steady panel allocates nothing.
/// </summary>
public sealed class CraftingModel
{
    public const string CraftCaption = "Craft";
    public const string TryCraftCaption = "Try Craft";
    public const string SuccessText = "Success!";
    public const string FailedText = "Failed :(";

    public static readonly Color successColor = Color.Green;
    public static readonly Color failedColor = Color.Red;

    readonly SlotState[] places = new SlotState[ScriptableRecipe.recipeSize];
    readonly List<ItemSlot> stacks = new(ScriptableRecipe.recipeSize);

    public PanelToggle toggle { get; } = new(KeyCode.C);

    public bool visible => toggle.visible;

    /// <summary>One per grid place, in grid order.</summary>
    public IReadOnlyList<SlotState> ingredientSlots => places;

    /// <summary>The recipe the grid makes; none if it makes none.</summary>
    public ScriptableRecipe? recipe { get; private set; }

    public SlotState resultSlot { get; private set; }

    public bool progressVisible { get; private set; }

    /// <summary>The part of the crafting time that has passed, 0 to 1.</summary>
    public float progress { get; private set; }

    public string resultText { get; private set; } = "";

    public Color resultColor { get; private set; }

    public string buttonCaption { get; private set; } = CraftCaption;

    public bool buttonEnabled { get; private set; }

    /// <summary>One frame: the hot key, then, while shown, everything the panel shows. True if shown.</summary>
    public bool Update(Player? player, InputState input, bool textInputFocused)
    {
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        Refresh(player);
        return true;
    }

    /// <summary>Works out what the shown panel shows for <paramref name="player"/>.</summary>
    public void Refresh(Player player)
    {
        stacks.Clear();
        List<int> grid = player.craftingIndices;
        for (int place = 0; place < places.Length; place++)
        {
            int index = place < grid.Count ? grid[place] : -1;
            if (index < 0 || index >= player.inventory.Count || player.inventory[index].amount <= 0)
            {
                if (place < grid.Count) grid[place] = -1;
                places[place] = default;
                continue;
            }
            ItemSlot slot = player.inventory[index];
            places[place] = ItemSlotView.Of(player, slot);
            stacks.Add(slot);
        }

        recipe = stacks.Count > 0 ? ScriptableRecipe.Find(stacks) : null;
        ScriptableItem? result = recipe?.result;
        resultSlot = result != null ? new SlotState { icon = IconNames.Item(result.name), amount = recipe!.Kolres } : default;

        bool crafting = player.state == EntityState.Crafting;
        progressVisible = recipe != null && crafting;
        progress = progressVisible ? Progress(player, recipe!) : 0;

        (resultText, resultColor) = player.craftingState switch
        {
            CraftingState.Success => (SuccessText, successColor),
            CraftingState.Failed => (FailedText, failedColor),
            _ => ("", Color.White),
        };

        buttonCaption = recipe != null && recipe.probability < 1 ? TryCraftCaption : CraftCaption;
        buttonEnabled = recipe != null && result != null && !crafting && player.craftingState != CraftingState.InProgress &&
                        player.InventoryCanAdd(new Item(result), recipe.Kolres);
    }

    /// <summary>(now − start) / crafting time, 0 to 1; 1 for a craft that takes no time.</summary>
    static float Progress(Player player, ScriptableRecipe recipe)
    {
        if (recipe.craftingTime <= 0) return 1;
        double started = player.craftingTimeEnd - recipe.craftingTime;
        return Math.Clamp((float)((player.networkTime - started) / recipe.craftingTime), 0, 1);
    }

    /// <summary>The tooltip of grid place <paramref name="place"/>; "" when it is empty.</summary>
    public static string IngredientToolTip(Player player, int place)
    {
        if (place < 0 || place >= player.craftingIndices.Count) return "";
        int index = player.craftingIndices[place];
        return index >= 0 && index < player.inventory.Count ? ItemSlotView.ToolTip(player.inventory[index]) : "";
    }

    /// <summary>The tooltip of one unit of the result; "" without a recipe.</summary>
    public string ResultToolTip() => recipe?.result is { } result ? new ItemSlot(new Item(result)).ToolTip() : "";

    /// <summary>A click on the button: sends the craft request when the button is enabled; true if it did.</summary>
    public bool Click(Player player)
    {
        Refresh(player);
        if (!buttonEnabled || recipe == null) return false;
        player.RequestCraft(recipe);
        Refresh(player);
        return true;
    }
}
