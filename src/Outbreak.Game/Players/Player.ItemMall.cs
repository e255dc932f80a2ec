using System.Globalization;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;

namespace Outbreak.Game.Players;

/// <summary>
/// The item mall: one unit of a catalogue item for its coin price, and coupon entries, which the
/// server only writes to its log. Every check precedes the first change; a purchase takes the coins
/// and gives the item in one step, so a full inventory costs nothing.
/// </summary>
public sealed partial class Player
{
    /// <summary>Owning client: buys one unit of item <paramref name="itemIndex"/> of category <paramref name="categoryIndex"/>.</summary>
    public void RequestUnlockItem(int categoryIndex, int itemIndex) => Command(CmdUnlockItem, categoryIndex, itemIndex);

    /// <summary>Owning client: enters a coupon code.</summary>
    public void RequestEnterCoupon(string coupon) => Command(CmdEnterCoupon, coupon);

    /// <summary>The catalogue item at the indices, or null when they name none.</summary>
    public ScriptableItem? ItemMallItem(int categoryIndex, int itemIndex)
    {
        if (!IsValidIndex(categoryIndex, itemMallCategories.Length)) return null;
        ScriptableItem[]? items = itemMallCategories[categoryIndex].items;
        return items != null && IsValidIndex(itemIndex, items.Length) ? items[itemIndex] : null;
    }

    /// <summary>True when the player is alive and owns at least the item's positive price.</summary>
    public bool CanAffordMallItem(ScriptableItem item) => health > 0 && item.itemMallPrice > 0 && coins >= item.itemMallPrice;

    [Command]
    void CmdUnlockItem(int categoryIndex, int itemIndex)
    {
        if (health <= 0) return;
        if (ItemMallItem(categoryIndex, itemIndex) is not { } data)
        {
            RefuseCommand(nameof(CmdUnlockItem), "catalogue index " + categoryIndex + "/" + itemIndex);
            return;
        }
        if (!CanAffordMallItem(data)) return;
        Item item = new(data);
        if (!InventoryCanAdd(item, 1)) return;

        InventoryAdd(item, 1);
        coins -= data.itemMallPrice;
        Log.Info(name + " unlocked " + data.name);
    }

    /// <summary>Records the entry in the log, at most once per <see cref="couponWaitSeconds"/> (a wait
    /// shared with invitations); the text is cut to <see cref="ItemMallCoupon.MaxLength"/> printable
    /// characters first, and an entry with none is ignored.</summary>
    [Command]
    void CmdEnterCoupon(string coupon)
    {
        double now = networkTime;
        if (now < nextRiskyActionTime) return;
        string text = ItemMallCoupon.Clean(coupon);
        if (string.IsNullOrWhiteSpace(text)) return;

        Log.Info("coupon: " + text + " => " + name + "@" + now.ToString(CultureInfo.InvariantCulture));
        nextRiskyActionTime = now + couponWaitSeconds;
    }
}
