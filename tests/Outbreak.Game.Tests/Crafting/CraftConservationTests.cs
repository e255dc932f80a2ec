/*
 * Runs a seeded stream of random actions against one character and checks after each server step
 * that the item totals changed by nothing or by one whole craft. Act makes the disturbance first,
 * the totals are taken next, then the server is stepped alone and the difference is compared with
 * what Kit computes for the running recipe. The client is stepped last, and its panel is watched
 * for changes to Success. The order matters, because Act itself adds and removes items directly
 * and those changes must fall before the first count.
 */
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>
/// Random interleavings of craft requests (good and bad), inventory moves, cancels, deaths, respawns,
/// stuns, and stacks that come (loot) or go. Between any two server steps the items a player holds change by nothing or by exactly one
/// craft of one recipe (its ingredients gone, and its result there on success), and only as a craft
/// ends; every success the server makes reaches the owner as one; no panel is left waiting.
/// </summary>
public class CraftConservationTests
{
    sealed class Kit
    {
        public readonly ScriptableItem a = Defs.Item(new ScriptableItem { name = "A", maxStack = 10 });
        public readonly ScriptableItem b = Defs.Item(new ScriptableItem { name = "B", maxStack = 10 });
        public readonly ScriptableItem c = Defs.Item(new ScriptableItem { name = "C", maxStack = 3 });
        public readonly List<ScriptableRecipe> recipes = new();

        public Kit()
        {
            // The recipes feed each other: A becomes C, A and B become more B, and C with B
            // becomes A again. The second one has B as both ingredient and result, and the third
            // takes no time at all.
            recipes.Add(Recipe("two A make a C", c, 1, 0.5f, 0.2f, (a, 2)));
            recipes.Add(Recipe("A and B make two B", b, 2, 0.7f, 0.3f, (a, 1), (b, 1)));
            recipes.Add(Recipe("C and two B make five A", a, 5, 0.9f, 0, (c, 1), (b, 2)));
        }

        /// <summary>
        /// Fills the list up with empty places to the recipe size. The real ingredients come first,
        /// so place 0 is always filled, which Act relies on when it takes an ingredient away.
        /// </summary>
        static ScriptableRecipe Recipe(string name, ScriptableItem result, int kolres, float probability, float time, params (ScriptableItem item, int amount)[] ingredients)
        {
            List<ScriptableItemAndAmount> list = ingredients.Select(i => new ScriptableItemAndAmount { item = i.item, amount = i.amount }).ToList();
            while (list.Count < ScriptableRecipe.recipeSize) list.Add(default);
            return TestContent.Add(new ScriptableRecipe { name = name, ingredients = list, result = result, Kolres = kolres, probability = probability, craftingTime = time });
        }

        public void Fill(Player p)
        {
            p.inventory.Clear();
            // Five stacks and three empty slots make eight, the range from which Act draws its
            // slot numbers. The totals at the start are 9 A, 8 B and 1 C.
            foreach ((ScriptableItem item, int amount) in new[] { (a, 6), (b, 3), (a, 3), (c, 1), (b, 5) }) p.inventory.Add(new ItemSlot(new Item(item), amount));
            for (int i = 0; i < 3; i++) p.inventory.Add(default);
        }

        /// <summary>
        /// Totals per item in the order A, B, C. Swapping, splitting and merging stacks leave them
        /// as they are, so those requests must not show up as a change.
        /// </summary>
        public long[] Counts(Player p) => [p.InventoryCount(new Item(a)), p.InventoryCount(new Item(b)), p.InventoryCount(new Item(c))];

        /// <summary>
        /// Gives the change in totals that one craft makes, in the same order as Counts. For "A and
        /// B make two B" it is -1, +1, 0 on success and -1, -1, 0 on failure, since B is first
        /// taken and then added to.
        /// </summary>
        public long[] Change(ScriptableRecipe recipe, bool success)
        {
            long[] change = new long[3];
            ScriptableItem[] items = [a, b, c];
            foreach (ScriptableItemAndAmount i in recipe.ingredients.Where(ScriptableRecipe.IsFilled)) change[Array.IndexOf(items, i.item)] -= i.amount;
            if (success) change[Array.IndexOf(items, recipe.result)] += recipe.Kolres;
            return change;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Items_change_only_by_whole_crafts_and_every_success_reaches_the_owner(int seed)
    {
        Kit kit = new();
        using PlayerWorld w = new();
        // The rolls have their own generator, so their sequence for a seed does not depend on how
        // many numbers Act uses.
        Random draws = new(seed * 7919);
        Player player = w.Character("Ann", configure: kit.Fill);
        Player replica = w.Replica(player);
        Random chaos = new(seed);
        int serverSuccesses = 0, ownerSuccesses = 0;
        CraftingState lastSeen = CraftingState.None;

        for (int step = 0; step < 3000; step++)
        {
            Act(chaos, kit, player, replica, w);
            long[] before = kit.Counts(player);
            // State and recipe are noted before the step, because the step that ends a craft also
            // clears them.
            bool wasCrafting = player.state == EntityState.Crafting;
            ScriptableRecipe? crafting = player.craftingRecipe;
            // A fresh draw is supplied for each server step, because a craft may end in any of
            // them.
            w.random.Doubles(draws.NextDouble());
            w.harness.StepOnly(w.serverWorld);
            long[] change = kit.Counts(player).Zip(before, (x, y) => x - y).ToArray();

            if (change.Any(d => d != 0))
            {
                // Items may change only in a step that begins in Crafting and ends outside it.
                // This holds for the recipe without a crafting time too: it has to be seen in
                // Crafting between two steps before it may take anything.
                Assert.True(wasCrafting && player.state != EntityState.Crafting && crafting != null, $"step {step}: items changed outside the end of a craft");
                bool success = change.SequenceEqual(kit.Change(crafting!, true));
                Assert.True(success || change.SequenceEqual(kit.Change(crafting!, false)), $"step {step}: {string.Join(",", change)} is no craft of {crafting!.name}");
                if (success) serverSuccesses++;
            }
            w.harness.StepOnly(w.harness.clients[0].world);
            // Counts the moment the panel turns to Success, not each step it stays there. A new
            // request sets it back to InProgress, after which the next success counts again.
            if (replica.craftingState == CraftingState.Success && lastSeen != CraftingState.Success) ownerSuccesses++;
            lastSeen = replica.craftingState;
        }

        // With health restored and no further requests, 60 steps let the last one be answered
        // before the panel is checked.
        player.health = player.healthMax;
        w.Step(60);
        if (replica.craftingState == CraftingState.Success && lastSeen != CraftingState.Success) ownerSuccesses++;
        Assert.NotEqual(CraftingState.InProgress, replica.craftingState);
        Assert.True(serverSuccesses > 10, $"only {serverSuccesses} crafts succeeded: the run tests little");
        // The owner may not count more successes than the server made, and must have seen at least
        // one. Equality is not asked for, as the panel is sampled once per step and can be
        // overwritten by the next request.
        Assert.InRange(ownerSuccesses, 1, serverSuccesses);
    }

    /// <summary>One random thing the owner or the world does before a server step.</summary>
    static void Act(Random chaos, Kit kit, Player player, Player replica, PlayerWorld w)
    {
        // One roll picks the action, and branches with a further condition pass the rest of their
        // range on. While the player is alive, rolls 65 to 69 therefore stun it like 70 and 71,
        // and a roll of 72 without a running craft empties a random slot. From 80 up nothing
        // happens.
        int roll = chaos.Next(100);
        if (roll < 35)
        {
            ScriptableRecipe recipe = kit.recipes[chaos.Next(kit.recipes.Count)];
            int[] indices = new int[chaos.Next(10) == 0 ? chaos.Next(8) : ScriptableRecipe.recipeSize];
            // About one index in four is a number from -2 to 9, so some lie below or above the
            // eight slots. Two times in three PlaceIngredients then overwrites them all, which is
            // what makes enough crafts valid.
            for (int i = 0; i < indices.Length; i++) indices[i] = chaos.Next(4) == 0 ? chaos.Next(-2, 10) : -1;
            if (chaos.Next(3) > 0) PlaceIngredients(player, recipe, indices);
            replica.craftingState = CraftingState.InProgress;
            replica.RequestCraft(chaos.Next(20) == 0 ? "nothing" : recipe.name, indices);
        }
        else if (roll < 50) replica.RequestSwapInventoryInventory(chaos.Next(8), chaos.Next(8));
        else if (roll < 55) replica.RequestInventorySplit(chaos.Next(8), chaos.Next(8));
        else if (roll < 60) replica.RequestInventoryMerge(chaos.Next(8), chaos.Next(8));
        else if (roll < 63) replica.RequestCancelAction();
        else if (roll < 65) player.health = 0;
        else if (roll < 70 && player.state == EntityState.Dead) replica.RequestRespawn();
        else if (roll < 72) player.stunTimeEnd = w.now + 0.2;
        else if (roll < 73 && player.craftingRecipe is { } crafting && chaos.Next(2) == 0)
        {
            // Something else took every stack of an ingredient in the middle of the craft.
            int hash = crafting.ingredients[0].item!.name.GetStableHashCode();
            for (int i = 0; i < player.inventory.Count; i++)
                if (player.inventory[i].item.hash == hash) player.inventory[i] = default;
        }
        else if (roll < 73) player.inventory[chaos.Next(8)] = default;   // something else took a stack
        else if (roll < 80)                                                 // loot came in
        {
            ScriptableItem[] items = [kit.a, kit.b, kit.c];
            ScriptableItem item = items[chaos.Next(items.Length)];
            player.InventoryAdd(new Item(item), 1 + chaos.Next(item.maxStack));
        }
    }

    /// <summary>Puts the slots that make <paramref name="recipe"/> (as the server holds them now) into the indices.</summary>
    static void PlaceIngredients(Player player, ScriptableRecipe recipe, int[] indices)
    {
        int place = 0;
        foreach (ScriptableItemAndAmount ingredient in recipe.ingredients.Where(ScriptableRecipe.IsFilled))
        {
            // Takes the lowest slot that holds enough of the item and was not chosen for an
            // earlier ingredient. Only the places already written are looked at, since the later
            // ones may still hold random numbers. The default is -1 because 0 is a real slot.
            int slot = Enumerable.Range(0, player.inventory.Count).FirstOrDefault(i =>
                player.inventory[i].amount >= ingredient.amount && player.inventory[i].item.hash == ingredient.item!.name.GetStableHashCode() && !indices.Take(place).Contains(i), -1);
            // The array may be shorter than the recipe; ingredients that do not fit are left out
            // and the request becomes a bad one.
            if (place < indices.Length) indices[place++] = slot;
        }
        for (int i = place; i < indices.Length; i++) indices[i] = -1;
    }
}
