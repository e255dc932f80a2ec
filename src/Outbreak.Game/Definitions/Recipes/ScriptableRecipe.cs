using System.Globalization;
using Outbreak.Game.Content;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Definitions;

/// <summary>
/// A crafting recipe: up to <see cref="recipeSize"/> ingredient stacks that turn into
/// <see cref="Kolres"/> units of <see cref="result"/> after <see cref="craftingTime"/> seconds, with
/// the chance <see cref="probability"/>. Stacks match a recipe when every ingredient entry takes one
/// stack of its item holding at least its amount, and no stack is left over.
/// </summary>
[DefinitionKind(DuplicateMessageFormat)]
public class ScriptableRecipe : Definition
{
    internal const string DuplicateMessageFormat =
        "Resources folder contains multiple ScriptableRecipes with the name {0}. If you are using subfolders like 'Warrior/Ring' and 'Archer/Ring', then rename them to 'Warrior/(Warrior)Ring' and 'Archer/(Archer)Ring' instead.";

    /// <summary>Ingredient places of a recipe and of the crafting grid.</summary>
    public const int recipeSize = 6;

    /// <summary>The required stacks; an entry without an item or with an amount of 0 or less is an empty place.
    /// Loading pads the list with empty places to <see cref="recipeSize"/> entries and refuses more.</summary>
    public List<ScriptableItemAndAmount> ingredients = new();

    /// <summary>The item made.</summary>
    public ScriptableItem? result;

    /// <summary>Units of <see cref="result"/> one successful craft makes; at least 1 (checked when loading).</summary>
    public int Kolres;

    /// <summary>Seconds the player spends crafting.</summary>
    public float craftingTime = 1;

    /// <summary>Chance in 0..1 that a craft succeeds.</summary>
    public float probability = 1;

    internal static string DuplicateMessage(string name) => string.Format(CultureInfo.InvariantCulture, DuplicateMessageFormat, name);

    /// <summary>Every recipe of the content in use by name, in load order; none while two recipes share a
    /// name (each such name is logged, and the next access tries again).</summary>
    public static RecipeCatalogue? All => RecipeCatalogue.InCurrentContent();

    /// <summary>The first recipe in load order that can be crafted and that the stacks match; none if no recipe does.</summary>
    public static ScriptableRecipe? Find(IReadOnlyList<ItemSlot> items)
    {
        if (All is not { } catalogue) return null;
        IReadOnlyList<ScriptableRecipe> recipes = catalogue.inLoadOrder;
        // Indexed, not enumerated: the panel matches every frame, and an interface's enumerator is an allocation.
        for (int i = 0; i < recipes.Count; i++)
            if (recipes[i].isCraftable && recipes[i].CanCraftWith(items)) return recipes[i];
        return null;
    }

    /// <summary>Whether a craft of this recipe can produce anything: it has a result and makes at least one unit.
    /// Loading refuses recipes that break this; definitions made in code are checked here at craft time.</summary>
    public bool isCraftable => result != null && Kolres >= 1;

    /// <summary>At least one ingredient entry has an item and an amount above 0.</summary>
    public bool IngredientsNotEmpty()
    {
        foreach (ScriptableItemAndAmount ingredient in ingredients)
            if (IsFilled(ingredient)) return true;
        return false;
    }

    public static bool IsFilled(ScriptableItemAndAmount ingredient) => ingredient.item != null && ingredient.amount > 0;

    /// <summary>Index of the first stack that holds the ingredient's item with at least its amount; -1 if none.</summary>
    public static int FindMatchingStack(IReadOnlyList<ItemSlot> items, ScriptableItemAndAmount ingredient) =>
        FindMatchingStack(items, ingredient, 0);

    /// <summary>As <see cref="FindMatchingStack(IReadOnlyList{ItemSlot}, ScriptableItemAndAmount)"/>, skipping
    /// the stacks whose bit is set in <paramref name="taken"/>.</summary>
    static int FindMatchingStack(IReadOnlyList<ItemSlot> items, ScriptableItemAndAmount ingredient, ulong taken)
    {
        if (ingredient.item == null) return -1;
        int hash = ingredient.item.name.GetStableHashCode();
        for (int i = 0; i < items.Count && i < 64; i++)
        {
            if ((taken & (1UL << i)) != 0) continue;
            ItemSlot slot = items[i];
            if (slot.amount > 0 && slot.amount >= ingredient.amount && slot.item.hash == hash) return i;
        }
        return -1;
    }

    /// <summary>The stacks are exactly this recipe's ingredients: each filled entry, in list order, takes the
    /// first stack not yet taken that matches it, and every stack is taken. Nothing is copied: taken stacks
    /// are marked in a bit set (more than 64 stacks never match, a recipe having at most six entries).</summary>
    public virtual bool CanCraftWith(IReadOnlyList<ItemSlot> items)
    {
        if (!IngredientsNotEmpty() || items.Count > 64) return false;
        ulong taken = 0;
        int takenCount = 0;
        foreach (ScriptableItemAndAmount ingredient in ingredients)
        {
            if (!IsFilled(ingredient)) continue;
            int index = FindMatchingStack(items, ingredient, taken);
            if (index == -1) return false;
            taken |= 1UL << index;
            takenCount++;
        }
        return takenCount == items.Count;
    }

    /// <summary>Pads the ingredients with empty places to <see cref="recipeSize"/> entries and refuses a recipe
    /// that cannot make anything: no result, or fewer than one unit of it, would eat the ingredients and
    /// report success.</summary>
    protected override void OnLoaded()
    {
        if (ingredients.Count > recipeSize)
            throw new InvalidOperationException($"{ingredients.Count} ingredients given; a recipe has at most {recipeSize}");
        while (ingredients.Count < recipeSize) ingredients.Add(default);
        if (result == null) throw new InvalidOperationException("result is not set");
        if (Kolres < 1) throw new InvalidOperationException($"Kolres {Kolres} is below 1; a craft must make at least one {result.name}");
        if (!(probability >= 0 && probability <= 1)) throw new InvalidOperationException($"probability {probability} is not in 0..1");
        if (!(craftingTime >= 0)) throw new InvalidOperationException($"craftingTime {craftingTime} is negative");
        if (!IngredientsNotEmpty()) throw new InvalidOperationException("no ingredient is set; the recipe could never be crafted");
    }
}
