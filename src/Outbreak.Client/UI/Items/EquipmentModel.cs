using System.Collections.Concurrent;
using Outbreak.Engine.Input;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.UI.Items;

/// <summary>The equipment panel's decisions: one slot per equipment entry, used by dragging only, and
/// the category overlay naming what fits the slot.</summary>
public sealed class EquipmentModel
{
    static readonly ConcurrentDictionary<string, string> overlayLabels = new(StringComparer.Ordinal);

    public PanelToggle toggle { get; } = new(KeyCode.E);

    public static SlotState Slot(Player player, int index) => ItemSlotView.Of(player, player.equipment[index]);

    /// <summary>The category overlay of slot <paramref name="index"/>: null (no overlay) when the slot
    /// takes no category; otherwise the category's last word, or "?" when it has none.</summary>
    public static string? CategoryOverlay(Player player, int index)
    {
        if (index < 0 || index >= player.equipmentInfo.Length) return null;
        string? category = player.equipmentInfo[index].requiredCategory;
        if (string.IsNullOrEmpty(category)) return null;
        return overlayLabels.GetOrAdd(category, static c => Utils.ParseLastNoun(c) is { Length: > 0 } noun ? noun : "?");
    }
}
