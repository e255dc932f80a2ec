using System.Globalization;
using System.Text;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>
/// Bring <see cref="gatherAmount"/> units of <see cref="gatherItem"/>. Nothing is counted along the
/// way: the inventory is looked at whenever fulfilment is asked, and the units are taken only when
/// the quest is handed in.
/// </summary>
public sealed class GatherQuest : ScriptableQuest
{
    public ScriptableItem? gatherItem;

    public int gatherAmount;

    public override bool IsFulfilled(Player player, Quest quest) =>
        gatherItem != null && player.InventoryCount(new Item(gatherItem)) >= gatherAmount;

    /// <summary>Takes the gathered units.</summary>
    public override void OnCompleted(Player player, Quest quest)
    {
        if (gatherItem != null) player.InventoryRemove(new Item(gatherItem), gatherAmount);
    }

    /// <summary>The common placeholders, then "{GATHERAMOUNT}", and with an item set "{GATHERITEM}"
    /// and "{GATHERED}" (the units carried, at most the amount).</summary>
    public override string ToolTip(Player player, Quest quest)
    {
        StringBuilder tip = new(toolTip);
        AppendCommonPlaceholders(tip);
        tip.Replace("{GATHERAMOUNT}", gatherAmount.ToString(CultureInfo.InvariantCulture));
        if (gatherItem != null)
        {
            int gathered = Math.Min(player.InventoryCount(new Item(gatherItem)), gatherAmount);
            tip.Replace("{GATHERITEM}", gatherItem.name);
            tip.Replace("{GATHERED}", gathered.ToString(CultureInfo.InvariantCulture));
        }
        return tip.ToString();
    }
}
