using System.Text.Json;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Presentation;

/// <summary>
/// The equipment overlay sheets of the art and which of them a player wears. What a location shows
/// comes from <see cref="Player.locationSprites"/> (the sprite names the equipped item lists, each
/// the name of an overlay sheet, with or without its "equipment/" folder); a slot without a location
/// shows the overlay sheet made for its item, if there is one. Overlays are drawn with the body's
/// frame name, in ascending <see cref="OverlaySheet.order"/>.
/// </summary>
public sealed class EquipmentOverlays
{
    readonly Dictionary<string, OverlaySheet> bySheet = new(StringComparer.Ordinal);
    readonly Dictionary<string, OverlaySheet> byItem = new(StringComparer.Ordinal);

    static readonly Comparison<OverlaySheet> byOrder = static (a, b) => a.order != b.order
        ? a.order.CompareTo(b.order) : string.CompareOrdinal(a.sheet, b.sheet);

    public IEnumerable<OverlaySheet> sheets => bySheet.Values;

    public void Add(OverlaySheet overlay)
    {
        bySheet[overlay.sheet] = overlay;
        bySheet[Path.GetFileName(overlay.sheet)] = overlay;
        if (overlay.item.Length > 0) byItem[overlay.item] = overlay;
    }

    public OverlaySheet? ForSprite(string spriteName) => bySheet.GetValueOrDefault(spriteName);

    public OverlaySheet? ForItem(string itemName) => byItem.GetValueOrDefault(itemName);

    /// <summary>Reads every frame list of the art folder's equipment folder.</summary>
    public static EquipmentOverlays Load(string artFolder)
    {
        EquipmentOverlays overlays = new();
        string folder = Path.Combine(artFolder, "equipment");
        if (!Directory.Exists(folder)) return overlays;
        foreach (string file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            using FileStream stream = File.OpenRead(file);
            using JsonDocument document = JsonDocument.Parse(stream);
            JsonElement root = document.RootElement;
            overlays.Add(new OverlaySheet(
                "equipment/" + Path.GetFileNameWithoutExtension(file),
                root.TryGetProperty("item", out JsonElement item) ? item.GetString() ?? "" : "",
                root.TryGetProperty("location", out JsonElement location) ? location.GetString() ?? "" : "",
                root.TryGetProperty("order", out JsonElement order) ? order.GetInt32() : 0));
        }
        return overlays;
    }

    /// <summary>Fills <paramref name="worn"/> (cleared first) with the overlays the player shows, in draw order.</summary>
    public void Collect(Player player, List<OverlaySheet> worn)
    {
        worn.Clear();
        foreach (KeyValuePair<string, IReadOnlyList<string>> location in player.locationSprites)
        {
            IReadOnlyList<string> sprites = location.Value;
            for (int i = 0; i < sprites.Count; i++)
                if (ForSprite(sprites[i]) is { } overlay && !worn.Contains(overlay)) worn.Add(overlay);
        }
        EquipmentInfo[] slots = player.equipmentInfo;
        for (int i = 0; i < player.equipment.Count; i++)
        {
            if (i < slots.Length && !string.IsNullOrEmpty(slots[i].location)) continue;
            ItemSlot slot = player.equipment[i];
            if (slot.amount <= 0 || !ScriptableItem.All.TryGetValue(slot.item.hash, out ScriptableItem? data)) continue;
            if (ForItem(data.name) is { } overlay && !worn.Contains(overlay)) worn.Add(overlay);
        }
        if (worn.Count > 1) worn.Sort(byOrder);
    }
}
