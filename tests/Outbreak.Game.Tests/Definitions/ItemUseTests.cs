/*
 * Applies potions, equipment and monster scrolls to a spawned player and checks the effects on
 * health, inventory, cooldowns and the world. The constructor builds one player through User, and
 * tests that need other equipment slots call User again. Give must come before an item is used: it
 * renames the definition, registers it and returns the inventory index that CanUse, CanEquip and
 * Use take. Each test has its own SkillTestWorld, which Dispose tears down.
 */
using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Engine.Physics2D;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>The item definitions' use rules, applied to a player character on a server.</summary>
public sealed class ItemUseTests : IDisposable
{
    /// <summary>
    /// Shared by all tests of the class and raised with Interlocked, so template and item names
    /// stay unique even if tests run at the same time.
    /// </summary>
    static int counter;

    readonly SkillTestWorld world = new();
    readonly Player human;
    readonly Player player;

    public ItemUseTests()
    {
        // Both fields hold the same object, so a change made through one is seen through the
        // other.
        human = player = User();
    }

    public void Dispose() => world.Dispose();

    /// <summary>A spawned player with the given equipment slots (the default eight when none are
    /// given), an empty inventory and room for experience.</summary>
    Player User(params string[] slots)
    {
        string template = $"Item User {Interlocked.Increment(ref counter)}";
        world.world.templates.Add(new CodeTemplate(template, go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<BoxCollider2D>().size = Vector2.One;
            Player user = go.AddComponent<Player>();
            // The slots are set while the template is being built, because the loop after
            // Instantiate adds one equipment entry for each of them.
            if (slots.Length > 0) user.equipmentInfo = slots.Select(s => new EquipmentInfo(s)).ToArray();
            user.maxLevel = 10;
            user._experienceMax = new() { multiplier = 1000, baseValue = 1 };
        }));
        GameObject go = world.world.Instantiate(template, Vector2.Zero);
        Player user = go.GetComponent<Player>()!;
        // Keeps equipment and equipmentInfo the same length, so an index means the same slot in
        // both.
        foreach (EquipmentInfo _ in user.equipmentInfo) user.equipment.Add(default);
        user.health = user.healthMax;
        user.mana = user.manaMax;
        world.server.Spawn(go);
        return user;
    }

    /// <summary>Lets every cool-down run out.</summary>
    static void ExpireCooldowns(Player user) => user.itemCooldowns.Clear();

    /// <summary>Adds a definition to the test's content under a name of its own and puts one stack of it
    /// in a new inventory slot; returns the slot index.</summary>
    int Give<T>(T item, int amount = 1, Player? user = null) where T : ScriptableItem
    {
        user ??= human;
        // This changes the caller's definition, so tests must read item.name after Give, never the
        // literal they started with. It must also precede TestContent.Add, which registers the
        // item under the new name.
        item.name = $"{item.name} (item use {Interlocked.Increment(ref counter)})";
        // Zero counts as not set; a test that gives a maxStack of its own keeps it.
        if (item.maxStack == 0) item.maxStack = 10;
        TestContent.Add(item);
        user.inventory.Add(new ItemSlot(new Item(item), amount));
        return user.inventory.Count - 1;
    }

    [Fact]
    public void Potions_of_one_category_share_a_cooldown_and_potions_without_one_have_their_own()
    {
        PotionItem red = new() { name = "Red", cooldown = 5, _cooldownCategory = "Healing" };
        PotionItem blue = new() { name = "Blue", cooldown = 5, _cooldownCategory = "Healing" };
        PotionItem green = new() { name = "Green", cooldown = 5, _cooldownCategory = "  " };
        PotionItem yellow = new() { name = "Yellow", cooldown = 5 };
        int r = Give(red, 3), b = Give(blue, 3), g = Give(green, 3), y = Give(yellow, 3);

        // A category of only blanks counts as none and falls back to the item's name, here the one
        // Give has assigned.
        Assert.Equal(green.name, green.cooldownCategory);
        red.Use(player, r);
        // Blue was never used: it is blocked because red started the cooldown under their common
        // category, Healing.
        Assert.False(blue.CanUse(player, b));
        Assert.False(red.CanUse(player, r));
        Assert.True(green.CanUse(player, g));

        green.Use(player, g);
        Assert.False(green.CanUse(player, g));
        // Green and yellow both lack a category, yet do not block each other, as each falls back
        // to its own name.
        Assert.True(yellow.CanUse(player, y));

        ExpireCooldowns(player);
        Assert.True(blue.CanUse(player, b));
    }

    [Fact]
    public void A_potion_without_cooldown_can_be_used_on_every_command()
    {
        PotionItem potion = new() { name = "Water", cooldown = 0 };
        int slot = Give(potion, 3);

        for (int i = 0; i < 3; i++)
        {
            Assert.True(potion.CanUse(player, slot));
            potion.Use(player, slot);
        }
        // The used-up slot stays in the inventory with amount 0, so the indices of other slots do
        // not shift.
        Assert.Equal(0, human.inventory[slot].amount);
    }

    /// <summary>
    /// The minimum is inclusive: with minLevel 5, level 4 is refused and level 5 is enough.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(6, true)]
    public void The_minimum_level_guards_use_and_equip(int level, bool allowed)
    {
        PotionItem potion = new() { name = "Strong", minLevel = 5 };
        EquipmentItem helmet = new() { name = "Helmet", minLevel = 5, category = "Head" };
        int p = Give(potion), h = Give(helmet);
        // The level is set after the items are in the inventory, so it must be read at the time of
        // the check.
        human.level = level;

        Assert.Equal(allowed, potion.CanUse(player, p));
        Assert.Equal(allowed, helmet.CanEquip(player, h, 1));
        Assert.Equal(allowed, helmet.CanUse(player, h));
    }

    /// <summary>
    /// The slot's text must be a prefix of the item's category, not the reverse, and case counts.
    /// An empty requiredCategory accepts nothing, although every string begins with the empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("WeaponSword", "Weapon", true)]
    [InlineData("Weapon", "Weapon", true)]
    [InlineData("WeaponSword", "Shield", false)]
    [InlineData("Weapon", "WeaponSword", false)]
    [InlineData("weaponSword", "Weapon", false)]
    [InlineData("Shield", "", false)]
    [InlineData("", "", false)]
    public void An_item_fits_a_slot_whose_requiredCategory_begins_its_category(string category, string required, bool fits)
    {
        EquipmentItem item = new() { name = "Thing", category = category };
        // Slot 0 requires Other, which no tested category begins with, so a fit can only be found
        // at index 1.
        Player custom = User("Other", required);
        int slot = Give(item, user: custom);

        Assert.Equal(fits, item.CanEquip(custom, slot, 1));
        Assert.Equal(fits ? 1 : -1, item.FindEquipableSlotFor(custom, slot));
        Assert.Equal(fits, item.CanUse(custom, slot));
    }

    [Fact]
    public void Equipment_use_starts_the_cooldown_and_swaps_into_the_lowest_fitting_slot()
    {
        EquipmentItem ring = new() { name = "Ring", category = "Ring", cooldown = 3 };
        EquipmentItem old = new() { name = "Old Ring", category = "Ring" };
        // Slot 1 has no category and takes nothing, while slots 2 and 3 both take rings, so 2 is
        // the lowest fit.
        Player ringed = User("Weapon", "", "Ring", "Ring");
        int slot = Give(ring, user: ringed);
        Give(old, user: ringed);
        // Slot 2 is filled and slot 3 left empty to show that the lowest fitting slot wins even
        // when a later one is free.
        ringed.equipment[2] = new ItemSlot(new Item(old));
        // Index 5 is past the four slots; the answer is false, not an exception.
        Assert.False(ring.CanEquip(ringed, slot, 5));

        Assert.True(ring.CanUse(ringed, slot));
        ring.Use(ringed, slot);

        Assert.Equal(ring.name, ringed.equipment[2].item.name);
        Assert.Equal(0, ringed.equipment[3].amount);   // the lowest fitting slot only
        // The ring taken off lands in the very inventory slot the new one came from.
        Assert.Equal(old.name, ringed.inventory[slot].item.name);
        Assert.Equal(3, ringed.GetItemCooldown(ring.name));
    }

    [Fact]
    public void A_potion_restores_grants_and_is_used_up_even_at_full_health()
    {
        PotionItem potion = new() { name = "Mix", cooldown = 2, usageHealth = 30, usageMana = -500, usageExperience = 70, usageSkillExperience = 5, usagePetHealth = 40 };
        int slot = Give(potion, 2);
        Walker pet = world.Spawn<Walker>(new Vector2(3, 0));
        pet.health = 10;
        player.activePet = pet;
        player.experience = 100;
        // Only 10 points are missing while the potion gives 30, so the result must stop at the
        // maximum.
        human.health = human.healthMax - 10;

        potion.Use(player, slot);

        Assert.Equal(human.healthMax, human.health);
        // A negative usageMana drains mana, and the 500 taken here stops at 0 instead of going
        // below.
        Assert.Equal(0, human.mana);
        Assert.Equal(170, player.experience);
        Assert.Equal(5, player.skillExperience);
        Assert.Equal(50, pet.health);
        Assert.Equal(1, human.inventory[slot].amount);
        Assert.Equal(2, player.GetItemCooldown(potion.name));

        ExpireCooldowns(player);
        // Without a pet, usagePetHealth has nobody to heal; the potion must still work and be used
        // up.
        player.activePet = null;
        potion.Use(player, slot);
        Assert.Equal(human.healthMax, human.health);
        Assert.Equal(0, human.inventory[slot].amount);
    }

    [Fact]
    public void A_monster_scroll_spawns_every_monster_around_the_user_for_every_client_and_is_used_up()
    {
        CodeTemplate monster = new($"Scroll Monster {Interlocked.Increment(ref counter)}", go =>
        {
            go.AddComponent<NetworkIdentity>();
            go.AddComponent<Walker>();
        });
        world.world.templates.Add(monster);
        // Away from the origin, so monsters placed around the world's centre instead of the user
        // would fail the distance check.
        human.gameObject.position = new Vector2(10, -4);
        MonsterScrollItem scroll = new()
        {
            name = "Horn", cooldown = 1,
            spawns = [new SpawnInfo { monster = monster, amount = 40, distanceMultiplier = 3 }, new SpawnInfo { monster = null, amount = 5 }],
        };
        int slot = Give(scroll, 2);

        scroll.Use(player, slot);

        List<Walker> spawned = world.world.FindComponents<Walker>().ToList();
        // 40, not 45: the entry whose monster is null is skipped without stopping the scroll.
        Assert.Equal(40, spawned.Count);
        Assert.All(spawned, w =>
        {
            Assert.Equal(monster.name, w.gameObject.name);
            Assert.True(w.netIdentity.isServer);
            // The extra 0.0001 allows for float rounding at the edge of the radius of 3.
            Assert.InRange(Vector2.Distance(w.gameObject.position, human.gameObject.position), 0, 3.0001f);
        });
        // The offset moves monsters up and down as well as sideways.
        Assert.Contains(spawned, w => w.gameObject.position.Y > -3);
        // The user stands at Y -4, so the two checks ask for monsters more than 1 above and more
        // than 1 below.
        Assert.Contains(spawned, w => w.gameObject.position.Y < -5);
        Assert.Equal(1, human.inventory[slot].amount);
        Assert.Equal(1, player.GetItemCooldown(scroll.name));
    }

    [Fact]
    public void A_monster_scroll_does_nothing_without_a_server()
    {
        MonsterScrollItem scroll = new() { name = "Silent Horn", cooldown = 1 };
        int slot = Give(scroll, 2);
        // Stopped only after the player has been spawned and given the scroll, so the missing
        // server is the one thing that holds Use back.
        world.server.Stop();

        using LogCapture log = LogCapture.Start();
        scroll.Use(player, slot);

        Assert.Contains(log.messages, m => m.StartsWith("[Server] function '", StringComparison.Ordinal));
        // The call ends before any effect: the stack keeps both scrolls and no cooldown begins.
        Assert.Equal(2, human.inventory[slot].amount);
        Assert.Equal(0, player.GetItemCooldown(scroll.name));
    }

    [Fact]
    public void The_shipped_monster_scroll_calls_up_zombies_that_run_in_the_world()
    {
        MonsterScrollItem scroll = ShippedContent.Item<MonsterScrollItem>("Noise Maker");
        // Added directly because Give would rename the shipped definition.
        human.inventory.Add(new ItemSlot(new Item(scroll), 1));

        scroll.Use(player, human.inventory.Count - 1);
        // Ten steps of 0.05 let the zombies live through half a unit of world time before they are
        // counted.
        for (int i = 0; i < 10; i++) world.Step(0.05f);

        int expected = scroll.spawns.Sum(s => s.amount);
        // Guards against a scroll without spawns, for which 0 expected and 0 found would pass.
        Assert.True(expected > 0);
        // Only objects without a parent count, so a child object whose name also starts with
        // Zombie does not inflate the total.
        List<GameObject> zombies = world.world.objects.Where(o => o.name.StartsWith("Zombie", StringComparison.Ordinal) && o.parent == null).ToList();
        Assert.Equal(expected, zombies.Count);
        Assert.All(zombies, z => Assert.True(z.GetComponent<NetworkIdentity>()!.isServer));
    }
}
