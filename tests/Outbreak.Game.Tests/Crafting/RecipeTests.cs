/*
 * Checks recipe matching on plain lists of stacks, then the catalogue built from a content set,
 * then the errors the loader reports for YAML recipes, and last the shipped content. The matching
 * tests need no catalogue and call the recipe directly. Those that use Find or All put a content
 * set in use for the length of a using block, so the catalogue they see is the one they built.
 */
using Outbreak.Engine.Logging;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Tests.Content;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>Which stacks make which recipe, the catalogue in load order with its refusal of duplicated
/// names, and the rules loading enforces on a recipe.</summary>
public class RecipeTests
{
    /// <summary>
    /// The items have to be declared above twoAOneB. Static fields are initialised in the order
    /// they are written, and the recipe would otherwise be built with null items.
    /// </summary>
    static readonly ScriptableItem a = new() { name = "Recipe test A", maxStack = 10 };
    static readonly ScriptableItem b = new() { name = "Recipe test B", maxStack = 10 };
    static readonly ScriptableItem c = new() { name = "Recipe test C", maxStack = 10 };

    /// <summary>
    /// Keeps the ingredient list exactly as given, without padding, so a test controls the number
    /// of places and can leave some empty on purpose.
    /// </summary>
    static ScriptableRecipe Recipe(string name, params (ScriptableItem? item, int amount)[] ingredients) => new()
    {
        name = name,
        result = c,
        Kolres = 1,
        ingredients = ingredients.Select(i => new ScriptableItemAndAmount { item = i.item, amount = i.amount }).ToList(),
    };

    /// <summary>"A2 B1" is a stack of 2 A then one of B.</summary>
    static List<ItemSlot> Stacks(string stacks) => stacks.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
    {
        // The first character picks the item, with C for anything but A and B, and the rest is the
        // amount. An empty text gives an empty list.
        ScriptableItem item = s[0] switch { 'A' => a, 'B' => b, _ => c };
        return new ItemSlot(new Item(item), int.Parse(s[1..], System.Globalization.CultureInfo.InvariantCulture));
    }).ToList();

    /// <summary>Ingredients 2 × A and 1 × B, padded with empty places as loading does (one with an item but no amount).</summary>
    static readonly ScriptableRecipe twoAOneB = Recipe("2A 1B", (a, 2), (null, 0), (b, 1), (c, 0), (null, 3), (null, 0));

    [Theory]
    [InlineData("A2 B1", true)]          // exact
    [InlineData("B4 A3", true)]          // larger stacks, any order
    [InlineData("A2 B1 C1", false)]      // a stack no ingredient takes
    [InlineData("A2 B1 A2", false)]      // a second stack of an ingredient's item
    [InlineData("A1 A1 B1", false)]      // no single stack of 2 A
    [InlineData("A2", false)]            // B missing
    [InlineData("A9", false)]            // one stack cannot serve two entries
    [InlineData("", false)]
    public void Stacks_match_when_each_ingredient_takes_one_stack_of_at_least_its_amount_and_none_is_left(string stacks, bool matches)
    {
        // The stacks are matched against the recipe both ways: each filled place needs a stack of
        // its own, and each stack needs a place. "A2 B1 C1" fails on the second rule and "A2" on
        // the first.
        Assert.Equal(matches, twoAOneB.CanCraftWith(Stacks(stacks)));
    }

    [Fact]
    public void One_stack_serves_one_entry_only_even_when_two_entries_name_the_same_item()
    {
        // Entries choose in recipe order and a chosen stack is used up. With "A5 A1" the first
        // entry takes the 5 and the second the 1, while "A5" leaves the second entry with nothing
        // although five would cover both.
        ScriptableRecipe twice = Recipe("A twice", (a, 2), (a, 1));

        Assert.False(twice.CanCraftWith(Stacks("A5")));
        Assert.True(twice.CanCraftWith(Stacks("A5 A1")));
        Assert.True(twice.CanCraftWith(Stacks("A1 A2")));   // the first entry takes the 2, the second the 1
        Assert.False(twice.CanCraftWith(Stacks("A1 A1")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("A1")]
    [InlineData("A1 B1 C1")]
    public void A_recipe_whose_places_are_all_empty_matches_nothing(string stacks)
    {
        // A place counts as empty when it has no item or its amount is 0 or less, and both kinds
        // are here. The case without stacks matters most: no ingredient is missing and no stack is
        // left over, so it would match if the recipe were not refused for being empty.
        ScriptableRecipe empty = Recipe("empty", (null, 0), (a, 0), (b, -1), (null, 5), (null, 0), (null, 0));

        Assert.False(empty.IngredientsNotEmpty());
        Assert.False(empty.CanCraftWith(Stacks(stacks)));
    }

    [Theory]
    [InlineData("B1 A1 A3", 2)]
    [InlineData("A1 A1", -1)]
    [InlineData("", -1)]
    [InlineData("A2 A5", 0)]
    public void The_matching_stack_is_the_first_of_the_item_holding_the_amount(string stacks, int expected)
    {
        // Returns the index of the first stack that is large enough by itself. In "B1 A1 A3" that
        // is 2, as A1 is too small; in "A2 A5" it is 0, not the larger stack; and "A1 A1" gives -1
        // because amounts are not added up.
        Assert.Equal(expected, ScriptableRecipe.FindMatchingStack(Stacks(stacks), new ScriptableItemAndAmount { item = a, amount = 2 }));
    }

    [Fact]
    public void Find_takes_the_first_craftable_recipe_in_load_order_and_a_duplicated_name_leaves_no_catalogue()
    {
        ScriptableRecipe broken = Recipe("broken", (a, 2));
        // Comes first in load order and asks for the same stack as "first", so the lookup for A2
        // succeeds only if a recipe that makes nothing is passed over.
        broken.Kolres = 0;
        ScriptableRecipe first = Recipe("first", (a, 2));
        ScriptableRecipe second = Recipe("second", (a, 1));
        using (ContentSet.Use(new ContentSetBuilder().Add(a).Add(c).Add(broken).Add(first).Add(second).Build()))
        {
            // A2 would satisfy "second" as well, so this shows that load order decides. A1 is too
            // little for "first" and falls through to "second".
            Assert.Same(first, ScriptableRecipe.Find(Stacks("A2")));
            Assert.Same(second, ScriptableRecipe.Find(Stacks("A1")));
            Assert.Null(ScriptableRecipe.Find(Stacks("A1 A1")));
            Assert.True(ScriptableRecipe.All!.TryGetValue("second", out ScriptableRecipe found));
            Assert.Same(second, found);
        }

        using LogCapture log = LogCapture.Start();
        ScriptableRecipe again = Recipe("first", (b, 1));
        using (ContentSet.Use(new ContentSetBuilder().Add(a).Add(c).Add(first).Add(again).Add(second).Build()))
        {
            // One duplicated name withdraws the whole catalogue, not just the two recipes
            // involved. "second" is unique and would match A1, yet nothing is found.
            Assert.Null(ScriptableRecipe.All);
            Assert.Null(ScriptableRecipe.Find(Stacks("A1")));
        }
        // The message is expected once for the read of All and once for the Find above.
        Assert.Equal(2, log.entries.Count(e => e.message == ScriptableRecipe.DuplicateMessage("first")));
    }

    const string Materials = """
        --- !ScriptableItem
        name: Cloth
        maxStack: 50
        --- !PotionItem
        name: Bandage
        maxStack: 10
        """;

    [Theory]
    [InlineData("Kolres: 0", "Kolres 0 is below 1")]
    [InlineData("Kolres: -3", "Kolres -3 is below 1")]
    [InlineData("Kolres: 1\nprobability: 1.5", "probability 1.5 is not in 0..1")]
    [InlineData("Kolres: 1\ncraftingTime: -1", "craftingTime -1 is negative")]
    public void A_recipe_that_cannot_make_anything_sound_is_a_content_error_at_its_tag(string fields, string problem)
    {
        using TempContent content = new(("items/m.yaml", Materials), ("recipes/r.yaml", $"""
            --- !ScriptableRecipe
            name: Good
            ingredients: [{"{"} item: Cloth, amount: 2 {"}"}]
            result: Bandage
            Kolres: 2
            --- !ScriptableRecipe
            name: Bad
            ingredients: [{"{"} item: Cloth, amount: 3 {"}"}]
            result: Bandage
            {fields}
            """));

        ContentSet set = new ContentLoader().Load(content.root);

        // Exactly one error is allowed, so the good recipe ahead of the bad one must load without
        // complaint.
        ContentError error = Assert.Single(set.errors);
        Assert.Equal("recipes/r.yaml", error.file);
        Assert.Equal(6, error.line);
        Assert.Contains("ScriptableRecipe 'Bad': " + problem, error.message);
    }

    [Theory]
    [InlineData("ingredients: [{ item: Cloth, amount: 1 }]", "result is not set")]
    [InlineData("result: Bandage\nKolres: 1", "no ingredient is set")]
    [InlineData("result: Bandage\nKolres: 1\ningredients: [{ item: Cloth, amount: 0 }]", "no ingredient is set")]
    [InlineData("result: Bandage\nKolres: 1\ningredients: [{ item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }, { item: Cloth, amount: 1 }]",
                "7 ingredients given; a recipe has at most 6")]
    public void A_recipe_without_result_or_ingredients_or_with_too_many_is_a_content_error(string fields, string problem)
    {
        using TempContent content = new(("items/m.yaml", Materials), ("recipes/r.yaml", "--- !ScriptableRecipe\nname: Bad\n" + fields + "\n"));

        ContentSet set = new ContentLoader().Load(content.root);

        // An amount of 0 counts as no ingredient, which is why the third case reports the same
        // problem as the second, where the list is missing.
        Assert.Contains(problem, Assert.Single(set.errors).message);
    }

    [Fact]
    public void A_loaded_recipe_has_six_places_and_two_recipes_of_one_name_are_one_error_in_the_kinds_words()
    {
        using TempContent content = new(("items/m.yaml", Materials), ("recipes/r.yaml", """
            --- !ScriptableRecipe
            name: Same
            ingredients: [{ item: Cloth, amount: 2 }]
            result: Bandage
            Kolres: 1
            --- !ScriptableRecipe
            name: Same
            ingredients: [{ item: Cloth, amount: 4 }]
            result: Bandage
            Kolres: 1
            """));

        ContentSet set = new ContentLoader().Load(content.root);

        // The file gives one ingredient, so the other five places were added by loading. The
        // definitions can still be read although the set carries an error.
        Assert.Equal(ScriptableRecipe.recipeSize, set.Definitions<ScriptableRecipe>()[0].ingredients.Count);
        // The end of the text is compared, which leaves room for a prefix from the loader while
        // holding the wording to the one the catalogue logs.
        Assert.EndsWith(ScriptableRecipe.DuplicateMessage("Same"), Assert.Single(set.errors).message);
    }

    public static TheoryData<string> ShippedRecipes()
    {
        TheoryData<string> data = new();
        // One row per recipe name makes each shipped recipe its own test case, and a new recipe is
        // covered without a change here.
        foreach (ScriptableRecipe recipe in ShippedContent.set.Definitions<ScriptableRecipe>()) data.Add(recipe.name);
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedRecipes))]
    public void Every_shipped_recipe_is_the_one_its_own_ingredients_find(string name)
    {
        using ContentScope scope = ContentSet.Use(ShippedContent.set);
        ScriptableRecipe recipe = ShippedContent.set.Definitions<ScriptableRecipe>().Single(r => r.name == name);
        // Builds the smallest stacks that satisfy the recipe, one for each filled place with
        // exactly its amount.
        List<ItemSlot> stacks = recipe.ingredients.Where(ScriptableRecipe.IsFilled).Select(i => new ItemSlot(new Item(i.item!), i.amount)).ToList();

        Assert.True(recipe.isCraftable);
        // Fails when a recipe earlier in load order matches the same stacks, since that one would
        // be found instead and this one could not be made from its own ingredients.
        Assert.Same(recipe, ScriptableRecipe.Find(stacks));
    }

    [Fact]
    public void The_shipped_recipes_make_at_least_eight_items_from_what_zombies_drop()
    {
        using ContentScope scope = ContentSet.Use(ShippedContent.set);
        TemplateCatalog templates = new();
        ShippedContent.AddTemplates(templates);
        World world = new("zombies", templates);
        HashSet<string> dropped = new();
        // Each zombie is instantiated from its template and its drop list read from the Monster
        // component, so the names come from the shipped templates and not from a copy kept in the
        // test.
        foreach (string zombie in new[] { "ZombieWalker", "ZombieRunner", "ZombieBrute" })
            foreach (ItemDropChance drop in world.Instantiate(zombie).GetComponent<Monster>()!.dropChances)
                dropped.Add(drop.item!.name);
        List<ScriptableRecipe> recipes = ShippedContent.set.Definitions<ScriptableRecipe>();
        // A set, so two recipes with the same result count as one item towards the eight.
        HashSet<string> made = recipes.Select(r => r.result!.name).ToHashSet();

        Assert.True(made.Count >= 8, $"{made.Count} items are crafted");
        // Each ingredient must be dropped directly. One that could itself be crafted from drops
        // does not pass unless a zombie drops it too.
        foreach (ScriptableRecipe recipe in recipes)
            foreach (ScriptableItemAndAmount ingredient in recipe.ingredients.Where(ScriptableRecipe.IsFilled))
                Assert.True(dropped.Contains(ingredient.item!.name), $"{recipe.name} needs {ingredient.item!.name}, which no zombie drops");
    }
}
