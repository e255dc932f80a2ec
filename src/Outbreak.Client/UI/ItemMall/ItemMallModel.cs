using System.Globalization;
using Outbreak.Client.UI.Items;
using Outbreak.Engine.Input;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.ItemMall;

/// <summary>
/// The item mall's decisions (X). One category button per category of the player's catalogue,
/// clickable except for the current one; one row per item of the current category with its icon,
/// name, price and an unlock button that is clickable while the player is alive and owns the price
/// (a price of 0 or less is never clickable); a click sends the purchase and opens the inventory. The
/// panel shows the character's name, "Lv. " + level and coins; the coupon input and button work while
/// the network time has reached the player's <see cref="Player.nextRiskyActionTime"/>. The rows are
/// made again only when the catalogue or the category changes.
/// </summary>
public sealed class ItemMallModel(PanelToggle inventory, PanelToggle coinPacks)
{
    readonly List<ItemMallCategoryButton> categoryList = new();
    readonly List<ItemMallEntry> entryList = new();
    readonly ItemMallText levelText = new("Lv. ");
    readonly ItemMallText coinsText = new();
    ItemMallCategory[]? shownCatalogue;
    int shownCategory = -1;

    public PanelToggle toggle { get; } = new(KeyCode.X);

    /// <summary>The selected category.</summary>
    public int currentCategory { get; private set; }

    public IReadOnlyList<ItemMallCategoryButton> categories => categoryList;

    public IReadOnlyList<ItemMallEntry> entries => entryList;

    public string characterName { get; private set; } = "";

    public string level { get; private set; } = "";

    public string coins { get; private set; } = "";

    public bool couponEnabled { get; private set; }

    /// <summary>One frame: shown by the toggle while there is a player; then the rows and labels. True if shown.</summary>
    public bool Update(Player? player, InputState input, bool textInputFocused)
    {
        if (!toggle.Update(player != null, input, textInputFocused) || player == null) return false;
        ItemMallCategory[] catalogue = player.itemMallCategories;
        if (currentCategory >= catalogue.Length) currentCategory = 0;
        if (!ReferenceEquals(catalogue, shownCatalogue) || currentCategory != shownCategory) Rebuild(catalogue);
        ScriptableItem[] items = CurrentItems(catalogue);
        for (int i = 0; i < entryList.Count; i++)
        {
            ItemMallEntry entry = entryList[i];
            entry.unlockEnabled = items[i] is { } item && player.CanAffordMallItem(item);
            entryList[i] = entry;
        }
        characterName = player.name;
        level = levelText.Of(player.level);
        coins = coinsText.Of(player.coins);
        couponEnabled = player.networkTime >= player.nextRiskyActionTime;
        return true;
    }

    ScriptableItem[] CurrentItems(ItemMallCategory[] catalogue) =>
        currentCategory < catalogue.Length ? catalogue[currentCategory].items ?? [] : [];

    void Rebuild(ItemMallCategory[] catalogue)
    {
        shownCatalogue = catalogue;
        shownCategory = currentCategory;
        categoryList.Clear();
        for (int i = 0; i < catalogue.Length; i++)
            categoryList.Add(new ItemMallCategoryButton(catalogue[i].category ?? "", i != currentCategory));
        entryList.Clear();
        foreach (ScriptableItem? item in CurrentItems(catalogue))
            entryList.Add(item == null
                ? new ItemMallEntry { name = "", price = "" }
                : new ItemMallEntry
                {
                    slot = new SlotState { icon = IconNames.Item(item.name), amount = 1 },
                    name = item.name,
                    price = item.itemMallPrice.ToString(CultureInfo.InvariantCulture),
                });
    }

    /// <summary>A category button: selects it. True when the item list should scroll to the top.</summary>
    public bool SelectCategory(int index)
    {
        if (index < 0 || index >= categoryList.Count || index == currentCategory) return false;
        currentCategory = index;
        return true;
    }

    /// <summary>An unlock button: buys one unit of the row's item and opens the inventory. True if sent.</summary>
    public bool Unlock(Player player, int index)
    {
        if (!toggle.visible || index < 0 || index >= entryList.Count || !entryList[index].unlockEnabled) return false;
        player.RequestUnlockItem(currentCategory, index);
        inventory.visible = true;
        return true;
    }

    /// <summary>The coupon button: sends the text unless it is blank. The input is cleared in every
    /// case: the text it should show next is returned.</summary>
    public string EnterCoupon(Player player, string? text)
    {
        if (toggle.visible && couponEnabled && !string.IsNullOrWhiteSpace(text)) player.RequestEnterCoupon(text);
        return "";
    }

    /// <summary>The buy button: shows or hides the coin-pack panel.</summary>
    public void ToggleCoinPacks() => coinPacks.Toggle();

    /// <summary>The tooltip of one unit of the row's item; asked for only while it shows.</summary>
    public string ToolTip(Player? player, int index)
    {
        if (player == null) return "";
        ScriptableItem[] items = CurrentItems(player.itemMallCategories);
        return index >= 0 && index < items.Length && items[index] is { } item ? new ItemSlot(new Item(item), 1).ToolTip() : "";
    }
}
