/*
 * Sends item mall requests from the owner's replica, steps the world so that they reach the
 * server's Player, and then checks the state and the log there. Purchases use a small catalogue
 * built here, so that prices and indexes are known, and each refusal must leave both coins and
 * inventory as they were. Coupons are tested twice: through the command, which also sets a wait in
 * nextRiskyActionTime, and directly on ItemMallCoupon.Clean for the text rules. Log capture starts
 * before the request, since the log lines are part of the expected result.
 */
using System.Globalization;
using Outbreak.Engine.Logging;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;

namespace Outbreak.Game.Tests.ItemMall;

/// <summary>The item mall's commands through the owner's client: a purchase with every check before
/// the first change, the coupon entry with its wait, and coin-pack claims, which credit nothing.</summary>
public class ItemMallCommandTests
{
    /// <summary>"Kits": a kit and a spare part at 30 coins each; "Free": one at 0 and one at −5 coins.</summary>
    static (ItemMallCategory[] catalogue, PotionItem kit) Catalogue()
    {
        // The shipped content is put in place before the test's own items are defined on top of
        // it.
        TestContent.UseShipped();
        PotionItem kit = Defs.Item(new PotionItem { name = "Kit", maxStack = 5, itemMallPrice = 30 });
        PotionItem spare = Defs.Item(new PotionItem { name = "Spare", maxStack = 5, itemMallPrice = 30 });
        PotionItem free = Defs.Item(new PotionItem { name = "Free", maxStack = 5, itemMallPrice = 0 });
        PotionItem debt = Defs.Item(new PotionItem { name = "Debt", maxStack = 5, itemMallPrice = -5 });
        // The position in these arrays is what a request sends: (0, 0) is Kit, (0, 1) Spare, (1,
        // 0) Free and (1, 1) Debt. The first index past the end is therefore 2 on either level.
        return ([new() { category = "Kits", items = [kit, spare] }, new() { category = "Free", items = [free, debt] }], kit);
    }

    public static TheoryData<string, long, int, int, long, int> PurchaseCases => new()
    {
        // situation, coins, category, item; coins left, units got (of the item named)
        { "alive with room", 100, 0, 0, 70, 1 },
        { "alive with room", 30, 0, 0, 0, 1 },              // exactly the price leaves nothing
        { "alive with room", 29, 0, 0, 29, 0 },             // one coin short
        { "alive with room", 100, 0, 1, 70, 1 },
        { "alive with room", 100, 2, 0, 100, 0 },           // category index equal to the number of categories
        { "alive with room", 100, 0, 2, 100, 0 },           // item index equal to the number of items
        { "alive with room", 100, -1, 0, 100, 0 },
        { "alive with room", 100, 0, int.MinValue, 100, 0 },
        { "alive with room", 100, 1, 0, 100, 0 },           // listed with price 0
        { "alive with room", 100, 1, 1, 100, 0 },           // listed with a negative price
        { "a full inventory", 100, 0, 0, 100, 0 },          // costs nothing
        { "a stack of kits with room", 100, 0, 0, 70, 1 },  // tops up the stack
        { "a full stack of kits", 100, 0, 0, 100, 0 },
        { "dead", 100, 0, 0, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(PurchaseCases))]
    public void A_purchase_takes_the_price_and_gives_one_unit_in_one_step_or_changes_nothing(
        string situation, long coins, int category, int item, long coinsLeft, int got)
    {
        (ItemMallCategory[] catalogue, PotionItem kit) = Catalogue();
        // With a stack limit of 1, a slot holding a filler can take nothing more, so filling each
        // slot with one leaves no room at all.
        PotionItem filler = Defs.Item(new PotionItem { name = "Filler", maxStack = 1 });
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p =>
        {
            p.itemMallCategories = catalogue;
            p.coins = coins;
            if (situation is "a full inventory" or "a full stack of kits")
                for (int i = 0; i < p.inventory.Count; i++) p.inventory[i] = new ItemSlot(new Item(filler));
            // Five is the kit's maxStack and the other slots hold fillers, so a sixth kit has
            // nowhere to go. In the next case the stack holds 2 and the purchase makes it 3.
            if (situation == "a full stack of kits") p.inventory[0] = new ItemSlot(new Item(kit), 5);
            if (situation == "a stack of kits with room") p.inventory[0] = new ItemSlot(new Item(kit), 2);
        });
        if (situation == "dead") player.health = 0;
        // Indexes outside the catalogue name no item, so the kit stands in to give the counts and
        // the log check something to look for.
        ScriptableItem named = player.ItemMallItem(category, item) ?? kit;
        // Counted before the request, so that kits placed by the setup are not taken for bought
        // ones.
        int before = player.InventoryCount(new Item(named));
        using LogCapture log = LogCapture.Start();

        w.Replica(player).RequestUnlockItem(category, item);
        w.Step(2);

        // Coins and units are compared as one pair, so a failure shows both sides of the purchase:
        // a price taken without goods, or goods without a price.
        Assert.Equal((coinsLeft, got), (player.coins, player.InventoryCount(new Item(named)) - before));
        // A purchase writes one line and a refusal none, so the number of units got is also the
        // number of lines expected.
        Assert.Equal(got, log.Count("Ann unlocked " + named.name));
    }

    [Fact]
    public void A_second_coupon_within_the_wait_is_ignored_and_a_later_one_is_logged_with_the_time()
    {
        TestContent.UseShipped();
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        Player replica = w.Replica(player);
        using LogCapture log = LogCapture.Start();

        replica.RequestEnterCoupon("SPRING-25");
        w.Step(2);
        // The server's time of entry is not known here, so it is worked back: the accepted coupon
        // set nextRiskyActionTime to that time plus the wait.
        double entered = player.nextRiskyActionTime - player.couponWaitSeconds;
        Assert.Equal(["coupon: SPRING-25 => Ann@" + entered.ToString(CultureInfo.InvariantCulture)],
                     log.messages.Where(m => m.StartsWith("coupon: ", StringComparison.Ordinal)));

        replica.RequestEnterCoupon("SECOND");
        w.Step(2);
        Assert.DoesNotContain(log.messages, m => m.StartsWith("coupon: SECOND", StringComparison.Ordinal));
        // The ignored coupon must not push the wait further out, or repeated tries would keep the
        // player locked out.
        Assert.Equal(entered + player.couponWaitSeconds, player.nextRiskyActionTime);

        w.harness.WaitUntil(() => w.now >= player.nextRiskyActionTime, "the coupon wait to pass", maxSteps: 200);
        replica.RequestEnterCoupon("THIRD");
        w.Step(2);
        Assert.Single(log.messages, m => m.StartsWith("coupon: THIRD => Ann@", StringComparison.Ordinal));
    }

    /// <summary>
    /// The second case holds format characters, a right-to-left override and a zero-width space,
    /// which are dropped like control characters. The last shows that spaces alone do not count as
    /// a coupon, although a space is printable.
    /// </summary>
    [Theory]
    [InlineData("line\nbreak\r\u0007bell", "linebreakbell")]
    [InlineData("\u202Eturned\u200B", "turned")]
    [InlineData("\u2028\u2029", null)]            // nothing printable: nothing logged, no wait
    [InlineData("   ", null)]
    public void A_coupon_is_logged_without_control_characters_and_never_blank(string coupon, string? logged)
    {
        TestContent.UseShipped();
        using PlayerWorld w = new();
        Player player = w.Character("Ann");
        using LogCapture log = LogCapture.Start();

        w.Replica(player).RequestEnterCoupon(coupon);
        w.Step(2);

        string[] lines = log.messages.Where(m => m.StartsWith("coupon: ", StringComparison.Ordinal)).ToArray();
        if (logged == null)
        {
            Assert.Empty(lines);
            // Still at its starting value, so a blank entry does not use up the player's wait.
            Assert.Equal(0, player.nextRiskyActionTime);
        }
        else Assert.StartsWith("coupon: " + logged + " => Ann@", Assert.Single(lines));
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("tab\there", "tabhere")]
    [InlineData("\u0085next\u2028line", "nextline")]
    public void A_coupon_text_keeps_only_printable_characters(string coupon, string cleaned) =>
        Assert.Equal(cleaned, ItemMallCoupon.Clean(coupon));

    [Fact]
    public void A_coupon_text_drops_broken_surrogate_pairs_and_keeps_whole_ones()
    {
        // Built here: attribute arguments cannot carry lone surrogates.
        (string coupon, string cleaned)[] cases =
        [
            ("a" + (char)0xD800 + "b", "ab"),
            ("a" + (char)0xDC00 + "b", "ab"),
            ("ab" + (char)0xD83D, "ab"),
            ((char)0xD83D + "" + (char)0xDE00 + "ok", (char)0xD83D + "" + (char)0xDE00 + "ok"),
        ];
        // In order: a high surrogate with no low one after it, a low one with no high one before
        // it, a high one at the very end, and a whole pair that must survive.
        foreach ((string coupon, string cleaned) in cases) Assert.Equal(cleaned, ItemMallCoupon.Clean(coupon));
    }

    [Fact]
    public void A_coupon_text_is_cut_to_the_limit_without_splitting_a_pair()
    {
        // The pair would take the last allowed place and the one after it. Cutting strictly at
        // MaxLength would keep half of it, so the whole pair goes and the result is one character
        // shorter than the limit.
        string longText = new string('x', ItemMallCoupon.MaxLength - 1) + "\uD83D\uDE00" + "tail";
        Assert.Equal(new string('x', ItemMallCoupon.MaxLength - 1), ItemMallCoupon.Clean(longText));
        Assert.Equal(new string('y', ItemMallCoupon.MaxLength), ItemMallCoupon.Clean(new string('y', 10_000)));
    }

    [Fact]
    public void Coin_pack_claims_credit_nothing_and_only_the_first_is_logged()
    {
        TestContent.UseShipped();
        using PlayerWorld w = new();
        Player player = w.Character("Ann", configure: p => p.coins = 7);
        Player replica = w.Replica(player);
        using LogCapture log = LogCapture.Start();

        // The whole list is claimed twice before the world is stepped, so one log line must answer
        // both different packs and repeats of the same pack.
        for (int round = 0; round < 2; round++)
            for (int pack = 0; pack < ItemMallCoinPacks.coins.Count; pack++)
                replica.RequestCoinPack(pack);
        w.Step(3);

        Assert.Equal(7, player.coins);
        string claim = Assert.Single(log.messages, m => m.Contains("claimed the coin pack", StringComparison.Ordinal));
        // Pack 0 is requested first, so the single line has to name its 500 coins.
        Assert.Contains("Ann claimed the coin pack of 500 coins; refused", claim);
    }
}
