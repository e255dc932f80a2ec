using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Bots;

/// <summary>
/// A bot's crafting: now and then, while idle out of a fight, the first recipe whose ingredients the
/// inventory carries goes into the crafting grid and is asked for, as a person does through the
/// crafting window, so that load runs exercise the craft request, the crafting state and its answers.
/// A bot waits for the answer of one craft before it asks for the next.
/// </summary>
public sealed class BotCraft(Random random)
{
    /// <summary>Fewest seconds between two attempts.</summary>
    public double minInterval = 30;

    /// <summary>Most seconds between two attempts.</summary>
    public double maxInterval = 90;

    double nextAttempt = double.NaN;

    /// <summary>Craft requests the bot sent.</summary>
    public int craftsRequested { get; private set; }

    /// <summary>Answers the bot had: successes and failures.</summary>
    public int successes { get; private set; }

    public int failures { get; private set; }

    /// <summary>One decision; true if the bot is busy crafting (it then does nothing else this time).</summary>
    public bool Act(Player me, double now)
    {
        CountAnswer(me);
        if (me.state == EntityState.Crafting || me.craftingState == CraftingState.InProgress) return true;
        if (double.IsNaN(nextAttempt)) nextAttempt = now + Interval();
        if (now < nextAttempt || me.state != EntityState.Idle) return false;
        nextAttempt = now + Interval();
        if (ScriptableRecipe.All is not { } recipes) return false;
        foreach (ScriptableRecipe recipe in recipes.inLoadOrder)
        {
            if (!recipe.isCraftable || !PlaceIngredients(me, recipe)) continue;
            if (ScriptableRecipe.Find(GridStacks(me)) != recipe || !me.InventoryCanAdd(new Item(recipe.result!), recipe.Kolres)) continue;
            me.RequestCraft(recipe);
            craftsRequested++;
            return true;
        }
        for (int i = 0; i < me.craftingIndices.Count; i++) me.craftingIndices[i] = -1;
        return false;
    }

    void CountAnswer(Player me)
    {
        if (me.craftingState == CraftingState.Success) successes++;
        else if (me.craftingState == CraftingState.Failed) failures++;
        else return;
        // Counted once: the grid is emptied, as the window does when the stacks change.
        me.craftingState = CraftingState.None;
        for (int i = 0; i < me.craftingIndices.Count; i++) me.craftingIndices[i] = -1;
    }

    /// <summary>Fills the grid with one stack per ingredient (the first holding enough, each stack once);
    /// false if an ingredient has no such stack.</summary>
    static bool PlaceIngredients(Player me, ScriptableRecipe recipe)
    {
        for (int i = 0; i < me.craftingIndices.Count; i++) me.craftingIndices[i] = -1;
        int place = 0;
        foreach (ScriptableItemAndAmount ingredient in recipe.ingredients)
        {
            if (!ScriptableRecipe.IsFilled(ingredient)) continue;
            int index = -1;
            for (int slot = 0; slot < me.inventory.Count && index == -1; slot++)
            {
                ItemSlot stack = me.inventory[slot];
                if (stack.amount >= ingredient.amount && stack.item.hash == new Item(ingredient.item!).hash && !me.craftingIndices.Contains(slot)) index = slot;
            }
            if (index == -1 || place >= me.craftingIndices.Count) return false;
            me.craftingIndices[place++] = index;
        }
        return place > 0;
    }

    static List<ItemSlot> GridStacks(Player me)
    {
        List<ItemSlot> stacks = new();
        foreach (int index in me.craftingIndices)
            if (index >= 0 && index < me.inventory.Count && me.inventory[index].amount > 0) stacks.Add(me.inventory[index]);
        return stacks;
    }

    double Interval() => minInterval + random.NextDouble() * Math.Max(0, maxInterval - minInterval);
}
