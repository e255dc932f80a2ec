/*
 * Checks the item mall, where coins buy items, and the coin-pack panel, which opens a web store.
 * Both are models refreshed by Update from the client's copy of the player, so a test that changes
 * something calls Update again before reading captions, prices or button states. Purchases and
 * coupons go to the server and come back as changes to the client's player, which the tests wait
 * for. The mall is handed the toggles of the inventory and the coin packs, and opens or flips
 * those panels through them.
 */
using Outbreak.Client.UI.ItemMall;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Settings;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Testing;

namespace Outbreak.Client.Tests.UI.ItemMall;

/// <summary>The item mall and the coin-pack panel of a Brawler on the shipped catalogue.</summary>
public class ItemMallPanelTests
{
    /// <summary>
    /// Held by the test so that it can see what the mall does to the panels it was given.
    /// </summary>
    readonly PanelToggle inventory = new(KeyCode.I);
    readonly PanelToggle packs = new(KeyCode.B);

    /// <summary>
    /// Makes the mall visible before the first Update, whose true result means that it is shown and
    /// filled. The empty input has no key pressed that could toggle it.
    /// </summary>
    ItemMallModel OpenMall(Player local)
    {
        ItemMallModel mall = new(inventory, packs);
        mall.toggle.visible = true;
        Assert.True(mall.Update(local, new InputState(), false));
        return mall;
    }

    [Fact]
    public void The_mall_shows_a_button_per_category_and_the_current_categorys_items_with_their_prices()
    {
        using PanelWorld w = new();
        w.Brawler(p => p.coins = 123);
        ItemMallModel mall = OpenMall(w.local);

        // The flag tells whether the button can be clicked: the current category, first in the
        // list, is the disabled one.
        Assert.Equal([("Medicine", false), ("Training", true), ("Gear", true), ("Companions", true)],
                     mall.categories.Select(c => (c.caption, c.enabled)));
        Assert.Equal([("Bandage", "5", "item:Bandage"), ("Energy Drink", "5", "item:Energy Drink"), ("First Aid Kit", "20", "item:First Aid Kit")],
                     mall.entries.Select(e => (e.name, e.price, e.slot.icon!)));
        Assert.All(mall.entries, e => Assert.False(e.slot.dragable));
        Assert.Equal(("Ann", "Lv. 1", "123"), (mall.characterName, mall.level, mall.coins));
        Assert.Contains("Bandage", mall.ToolTip(w.local, 0));

        // True means that the category changed. Valid indices here are 0 to 3, so 4 and -1 are
        // refused like the current one.
        Assert.True(mall.SelectCategory(3));      // the item list scrolls to the top
        Assert.False(mall.SelectCategory(3));     // the current one
        Assert.False(mall.SelectCategory(4));
        Assert.False(mall.SelectCategory(-1));
        // The entries and the disabled button follow the new category after this Update.
        mall.Update(w.local, new InputState(), false);
        Assert.Equal(["Dog Whistle", "Bicycle"], mall.entries.Select(e => e.name));
        Assert.Equal([true, true, true, false], mall.categories.Select(c => c.enabled));
    }

    [Fact]
    public void Without_categories_the_mall_shows_no_buttons_and_no_items()
    {
        using PanelWorld w = new();
        w.Brawler(p => p.coins = 100);
        ItemMallModel mall = OpenMall(w.local);
        // Moves off the first category, so that the return to 0 below is a real change and not the
        // starting value.
        Assert.True(mall.SelectCategory(2));
        mall.Update(w.local, new InputState(), false);

        // Set directly on the client's player, which the mall reads. It stays visible and keeps
        // its header, but index 0 no longer names an item, so unlocking is refused and the tooltip
        // is empty.
        w.local.itemMallCategories = [];
        Assert.True(mall.Update(w.local, new InputState(), false));

        Assert.Empty(mall.categories);
        Assert.Empty(mall.entries);
        Assert.Equal(0, mall.currentCategory);
        Assert.False(mall.Unlock(w.local, 0));
        Assert.Equal("", mall.ToolTip(w.local, 0));
        Assert.Equal("100", mall.coins);
    }

    /// <summary>
    /// Rows 19 and 20 lie on either side of the kit's price: owning exactly the price is enough.
    /// The last row has coins for everything, so only death can disable its buttons.
    /// </summary>
    [Theory]
    //           coins  alive   Bandage (5), Energy Drink (5), First Aid Kit (20) clickable
    [InlineData(0,     true,  false, false, false)]
    [InlineData(5,     true,  true,  true,  false)]
    [InlineData(19,    true,  true,  true,  false)]
    [InlineData(20,    true,  true,  true,  true)]
    [InlineData(1000,  false, false, false, false)]
    public void An_unlock_button_is_clickable_while_the_player_lives_and_owns_the_price(long coins, bool alive, params bool[] clickable)
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => p.coins = coins);
        if (!alive)
        {
            server.health = 0;
            // The buttons are worked out from the client's copy, so the death has to arrive before
            // the mall is opened.
            w.harness.WaitUntil(() => w.local.health == 0, "the client to see the death");
        }
        ItemMallModel mall = OpenMall(w.local);

        Assert.Equal(clickable, mall.entries.Select(e => e.unlockEnabled));
        // Unlock must answer as the button shows. No tick runs between the calls, so the client's
        // coins stay as they were: with 5 coins, both 5-coin items still answer true.
        for (int i = 0; i < clickable.Length; i++) Assert.Equal(clickable[i], mall.Unlock(w.local, i));
    }

    [Fact]
    public void Unlocking_buys_one_unit_on_the_server_and_opens_the_inventory()
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => p.coins = 30);
        ItemMallModel mall = OpenMall(w.local);
        // Category 0, index 2 is the First Aid Kit at 20 coins, the same entry that is unlocked
        // below.
        Item kit = new(w.local.ItemMallItem(0, 2)!);
        int before = server.InventoryCount(kit);

        Assert.True(mall.Unlock(w.local, 2));
        w.harness.WaitUntil(() => w.local.coins == 10, "the purchase to reach the client");

        // Compared with the count taken before, so kits the character may already carry do not
        // matter.
        Assert.Equal(before + 1, server.InventoryCount(kit));
        Assert.True(inventory.visible);
        mall.Update(w.local, new InputState(), false);
        Assert.Equal("10", mall.coins);
        // With 10 coins left, the two 5-coin items stay affordable and the 20-coin kit does not.
        Assert.Equal([true, true, false], mall.entries.Select(e => e.unlockEnabled));
    }

    [Fact]
    public void A_coupon_is_sent_unless_blank_the_input_is_cleared_always_and_the_wait_disables_it()
    {
        using PanelWorld w = new();
        w.Brawler();
        ItemMallModel mall = OpenMall(w.local);
        using LogCapture log = LogCapture.Start();

        Assert.True(mall.couponEnabled);
        // The result is the text for the input field, so it is empty whether or not anything was
        // sent.
        Assert.Equal("", mall.EnterCoupon(w.local, "   "));
        Assert.Equal("", mall.EnterCoupon(w.local, "WINTER"));
        // A time above zero shows that the server has handled the coupon and that its waiting
        // period is known to the client.
        w.harness.WaitUntil(() => w.local.nextRiskyActionTime > 0, "the wait to reach the client");
        mall.Update(w.local, new InputState(), false);

        Assert.False(mall.couponEnabled);
        // One coupon line in total, and the next check finds it to be WINTER's, so the blank input
        // sent nothing.
        Assert.Single(log.messages, m => m.StartsWith("coupon: ", StringComparison.Ordinal));
        Assert.Single(log.messages, m => m.StartsWith("coupon: WINTER => Ann@", StringComparison.Ordinal));
    }

    [Fact]
    public void The_buy_button_toggles_the_coin_pack_panel_and_the_mall_is_hidden_without_a_player()
    {
        using PanelWorld w = new();
        w.Brawler();
        ItemMallModel mall = OpenMall(w.local);

        mall.ToggleCoinPacks();
        Assert.True(packs.visible);
        mall.ToggleCoinPacks();
        Assert.False(packs.visible);
        // Without a player, Update returns false and also switches the mall's own toggle off.
        Assert.False(mall.Update(null, new InputState(), false));
        Assert.False(mall.toggle.visible);
    }

    /// <summary>
    /// Empty text, text that is no address, and file or javascript addresses open nothing. For the
    /// others, character and coins are appended with "?" or, after an existing query, with "&amp;";
    /// the fragment is dropped and surrounding spaces are trimmed.
    /// </summary>
    public static TheoryData<string?, string?> StoreCases => new()
    {
        // store address in the settings; the address a 1000-coin pack opens (null: none, the panel says so)
        { null, null },
        { "", null },
        { "not an address", null },
        { "file:///etc/passwd", null },
        { "javascript:alert(1)", null },
        { "https://store.example/coins", "https://store.example/coins?character=Ann&coins=1000" },
        { "https://store.example/coins?ref=game#top", "https://store.example/coins?ref=game&character=Ann&coins=1000" },
        { " http://localhost:8080/ ", "http://localhost:8080/?character=Ann&coins=1000" },
    };

    [Theory]
    [MemberData(nameof(StoreCases))]
    public void The_pack_buttons_open_the_store_of_the_settings_and_never_credit_coins(string? store, string? opened)
    {
        using PanelWorld w = new();
        Player server = w.Brawler(p => p.coins = 40);
        // The settings live in a temporary folder of this test, so the store address is exactly
        // the row's, and the folder is deleted even after a failure.
        string folder = Directory.CreateTempSubdirectory("outbreak-store-").FullName;
        try
        {
            SettingsStore settings = new(Path.Combine(folder, SettingsStore.FileName));
            // The null row leaves the key unset, which is a different case from the row that
            // stores an empty text.
            if (store != null) settings.SetString(CoinPackModel.StoreUrlKey, store);
            List<string> addresses = new();
            // The list's Add stands where the opener goes, so addresses are recorded and no
            // browser starts.
            CoinPackModel model = new(addresses.Add);
            model.toggle.visible = true;
            Assert.True(model.Update(w.local, settings, new InputState(), false));

            Assert.Equal(opened != null, model.buttonsEnabled);
            Assert.Equal(opened != null ? CoinPackModel.StoreText : CoinPackModel.NoStoreText, model.message);
            // Index 1 is the second caption, 1000 coins, which matches coins=1000 in the expected
            // addresses. Without a store, Buy returns false and opens nothing.
            Assert.Equal(opened != null, model.Buy(w.local, 1));
            Assert.Equal(opened != null ? [opened] : [], addresses);
            Assert.Equal(["500 coins", "1000 coins", "2500 coins", "5000 coins"], CoinPackModel.packCaptions);

            // Leaves time for a credit to show up on the server, where the coins must still be 40.
            w.harness.Step(5);
            Assert.Equal(40, server.coins);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_steady_mall_and_coin_pack_panel_allocate_nothing_per_frame()
    {
        using PanelWorld w = new();
        w.Brawler(p => p.coins = 50);
        ItemMallModel mall = OpenMall(w.local);
        string folder = Directory.CreateTempSubdirectory("outbreak-store-").FullName;
        try
        {
            SettingsStore settings = new(Path.Combine(folder, SettingsStore.FileName));
            // A valid store keeps the coin panel on its enabled path, as the last assertion
            // confirms.
            settings.SetString(CoinPackModel.StoreUrlKey, "https://store.example/coins");
            CoinPackModel coins = new(_ => { });
            coins.toggle.visible = true;
            // One input object is reused, since a new one per call would itself count as an
            // allocation.
            InputState input = new();
            // Early updates may build texts and lists; these rounds get that done before measuring
            // starts.
            for (int i = 0; i < 3; i++)
            {
                mall.Update(w.local, input, false);
                coins.Update(w.local, settings, input, false);
            }

            long allocated = AllocationProbe.FewestBytes(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    mall.Update(w.local, input, false);
                    coins.Update(w.local, settings, input, false);
                }
            });

            Assert.Equal(0, allocated);
            Assert.True(coins.buttonsEnabled);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
