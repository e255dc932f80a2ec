using Outbreak.Engine.Networking;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// Crafting. The owning client asks for a recipe with the inventory indices of its crafting grid; the
/// server checks the request in a fixed order before it changes anything, then the state machine keeps
/// the player in the crafting state for the recipe's time and <see cref="Craft"/> completes it: the
/// ingredients go, the world's random source decides, the result comes on success. The client is always
/// answered: success, failure, or "stopped" when the request was refused or the craft ended without
/// its roll (death, stun, no room at the end, ingredients gone), so its panel never waits for nothing.
/// Nothing is consumed unless the roll is made, and no roll is made for a player who has left.
/// </summary>
public sealed partial class Player
{
    /// <summary>Server: the recipe being crafted (or requested); none otherwise.</summary>
    [NotConfigurable] public ScriptableRecipe? craftingRecipe;

    /// <summary>Server: the stacks of the last matching check, kept to check again without allocating.</summary>
    readonly List<ItemSlot> craftingStacks = new(ScriptableRecipe.recipeSize);

    // ---- requests of the owning client ---------------------------------------------------------

    /// <summary>Owning client: asks to craft <paramref name="recipe"/> from the crafting grid and waits for the answer.</summary>
    public void RequestCraft(ScriptableRecipe recipe)
    {
        craftingState = CraftingState.InProgress;
        Command(CmdCraft, recipe.name, new CraftRequestIndices(craftingIndices.ToArray()));
    }

    /// <summary>Owning client: sends a craft request as given, whatever it holds.</summary>
    public void RequestCraft(string recipeName, int[]? indices) => Command(CmdCraft, recipeName, new CraftRequestIndices(indices));

    [Command]
    void CmdCraft(string recipeName, CraftRequestIndices request)
    {
        if (!IsIdleOrMoving(state))
        {
            // A craft under way answers for itself when it ends.
            if (state != EntityState.Crafting) TargetRpc(TargetCraftingStopped);
            return;
        }
        if (request.indices is not { } indices || !CollectValidStacks(indices) ||
            ScriptableRecipe.All is not { } recipes || !recipes.TryGetValue(recipeName, out ScriptableRecipe recipe) || !recipe.isCraftable ||
            !recipe.CanCraftWith(craftingStacks) || !InventoryCanAdd(new Item(recipe.result!), recipe.Kolres))
        {
            TargetRpc(TargetCraftingStopped);
            return;
        }

        craftingRecipe = recipe;
        for (int i = 0; i < ScriptableRecipe.recipeSize; i++) craftingIndices[i] = indices[i];
        craftingRequested = true;
        craftingTimeEnd = networkTime + recipe.craftingTime;
    }

    /// <summary>Fills <see cref="craftingStacks"/> with the stacks at the valid indices (inside the
    /// inventory, not empty), in the order given. False if there is none or one is given twice.</summary>
    bool CollectValidStacks(IReadOnlyList<int> indices)
    {
        craftingStacks.Clear();
        for (int i = 0; i < indices.Count; i++)
        {
            int index = indices[i];
            if (!IsValidIndex(index, inventory.Count) || inventory[index].amount <= 0) continue;
            for (int j = 0; j < i; j++)
                if (indices[j] == index) return false;
            craftingStacks.Add(inventory[index]);
        }
        return craftingStacks.Count > 0;
    }

    // ---- answers to the owning client ----------------------------------------------------------

    [TargetRpc]
    void TargetCraftingSuccess() => craftingState = CraftingState.Success;

    [TargetRpc]
    void TargetCraftingFailed() => craftingState = CraftingState.Failed;

    /// <summary>The request was refused or the craft ended without a result either way.</summary>
    [TargetRpc]
    void TargetCraftingStopped() => craftingState = CraftingState.None;

    // ---- the craft -----------------------------------------------------------------------------

    /// <summary>Server: completes the craft in progress. Stops with nothing consumed when the result does
    /// not fit, or when the grid's stacks no longer match the recipe, or the inventory no longer holds every
    /// ingredient; otherwise removes the ingredients, rolls and adds the result on success.</summary>
    void Craft()
    {
        // A player who left in the middle (and stays a while after a fight) keeps the ingredients.
        if (state != EntityState.Crafting || craftingRecipe is not { isCraftable: true } recipe || connectionToClient is { isConnected: false })
        {
            EndCraft(answer: true);
            return;
        }
        Item result = new(recipe.result!);
        if (!InventoryCanAdd(result, recipe.Kolres) || !CollectValidStacks(craftingIndices) || !recipe.CanCraftWith(craftingStacks) ||
            !InventoryHoldsIngredients(recipe))
        {
            EndCraft(answer: true);
            return;
        }

        foreach (ScriptableItemAndAmount ingredient in recipe.ingredients)
            if (ScriptableRecipe.IsFilled(ingredient)) InventoryRemove(new Item(ingredient.item!), ingredient.amount);

        if (world.random.NextDouble() < recipe.probability)
        {
            InventoryAdd(result, recipe.Kolres);
            TargetRpc(TargetCraftingSuccess);
        }
        else
        {
            TargetRpc(TargetCraftingFailed);
        }
        EndCraft(answer: false);
    }

    /// <summary>Whether the inventory holds every ingredient as the removal takes it (by exact item, all
    /// entries of one item together), so that the removal never stops half-way.</summary>
    bool InventoryHoldsIngredients(ScriptableRecipe recipe)
    {
        List<ScriptableItemAndAmount> ingredients = recipe.ingredients;
        for (int i = 0; i < ingredients.Count; i++)
        {
            if (!ScriptableRecipe.IsFilled(ingredients[i])) continue;
            ScriptableItem item = ingredients[i].item!;
            long needed = 0;
            for (int j = 0; j < ingredients.Count; j++)
                if (ScriptableRecipe.IsFilled(ingredients[j]) && ingredients[j].item!.name == item.name) needed += ingredients[j].amount;
            if (InventoryCount(new Item(item)) < needed) return false;
        }
        return true;
    }

    /// <summary>Server: the craft in progress (or a request not yet started) is given up with nothing
    /// consumed, and the owning client is told.</summary>
    void AbandonCraft() => EndCraft(answer: true);

    /// <summary>Server: forgets the craft and empties the server's copy of the grid (the client keeps its own);
    /// with <paramref name="answer"/>, tells the owning client that it stopped.</summary>
    void EndCraft(bool answer)
    {
        craftingRecipe = null;
        craftingRequested = false;
        for (int i = 0; i < craftingIndices.Count; i++) craftingIndices[i] = -1;
        if (answer && connectionToClient != null) TargetRpc(TargetCraftingStopped);
    }
}
