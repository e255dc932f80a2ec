using System.Text;
using Outbreak.Game.Content;

namespace Outbreak.Game.Definitions;

/// <summary>
/// Any kind of item: materials, quest items and the base of every usable item. An item in an
/// inventory stores only the stable hash of its definition's name and finds the definition in
/// <see cref="All"/>.
/// </summary>
[DefinitionKind(DuplicateMessageFormat)]
public class ScriptableItem : Definition
{
    internal const string DuplicateMessageFormat =
        "Resources folder contains multiple ScriptableItems with the name {0}. If you are using subfolders like 'Warrior/Ring' and 'Archer/Ring', then rename them to 'Warrior/(Warrior)Ring' and 'Archer/(Archer)Ring' instead.";

    /// <summary>Largest amount one inventory slot may hold.</summary>
    public int maxStack;

    /// <summary>Gold an NPC charges per unit.</summary>
    public long buyPrice;

    /// <summary>Gold an NPC pays per unit; at most <see cref="buyPrice"/> (checked when loading).</summary>
    public long sellPrice;

    /// <summary>Coins per unit in the item mall; 0 or less means not sold there.</summary>
    public long itemMallPrice;

    public bool sellable;

    public bool tradable;

    /// <summary>May be put into the trash slot.</summary>
    public bool destroyable;

    /// <summary>Tooltip template; see <see cref="ToolTip"/> for the placeholders.</summary>
    public string toolTip = "";

    /// <summary>Name of the icon image.</summary>
    public string? image;

    internal static string DuplicateMessage(string name) => string.Format(System.Globalization.CultureInfo.InvariantCulture, DuplicateMessageFormat, name);

    /// <summary>Every item definition of the content in use (<see cref="ContentSet.current"/>) by the
    /// stable hash of its name, built on first access and kept with the content. Empty (and built
    /// again on the next access) while names are duplicated.</summary>
    public static IReadOnlyDictionary<int, ScriptableItem> All => DefinitionCatalogue<ScriptableItem>.InCurrentContent;

    /// <summary>Refuses an item that an NPC would buy back for more than it sells it: buying and selling
    /// it again would make gold without end. Subclasses that check more call this first.</summary>
    protected override void OnLoaded()
    {
        if (sellPrice > buyPrice)
            throw new InvalidOperationException($"sellPrice {sellPrice} is above buyPrice {buyPrice}; an NPC must never pay more for an item than it charges");
    }

    /// <summary>The tooltip text with this item's placeholders filled in. Subclasses extend it.</summary>
    public virtual string ToolTip()
    {
        StringBuilder tip = new(toolTip);
        tip.Replace("{NAME}", name);
        tip.Replace("{DESTROYABLE}", destroyable ? "Yes" : "No");
        tip.Replace("{SELLABLE}", sellable ? "Yes" : "No");
        tip.Replace("{TRADABLE}", tradable ? "Yes" : "No");
        tip.Replace("{BUYPRICE}", buyPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        tip.Replace("{SELLPRICE}", sellPrice.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return tip.ToString();
    }
}
