using System.Globalization;
using System.Text;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;

namespace Outbreak.Game.Entities;

/// <summary>
/// An item instance: the stable hash of its definition's name plus, for summoning items, the
/// creature out in the world (a replicated object reference, none while not summoned) and the
/// creature's kept health, level and experience. Two items are equal when all five fields are, so
/// pet items whose creatures differ never share a stack.
/// </summary>
public partial struct Item : IEquatable<Item>
{
    public int hash;
    public GameObject? summoned;
    public int summonedHealth;
    public int summonedLevel;
    public long summonedExperience;

    /// <summary>An item of the definition with nothing summoned. A summoning item's creature starts
    /// at level 1 with its template's full health; other items keep 0 in both.</summary>
    public Item(ScriptableItem data)
    {
        hash = data.name.GetStableHashCode();
        summoned = null;
        SummonableItem? summoning = data as SummonableItem;
        summonedHealth = summoning?.summonTemplateHealthMax ?? 0;
        summonedLevel = summoning != null ? 1 : 0;
        summonedExperience = 0;
    }

    /// <summary>The definition with this hash.</summary>
    /// <exception cref="KeyNotFoundException">No item definition has this hash.</exception>
    public readonly ScriptableItem data
    {
        get
        {
            if (ScriptableItem.All.TryGetValue(hash, out ScriptableItem? found)) return found;
            throw new KeyNotFoundException("There is no ScriptableItem with hash=" + hash.ToString(CultureInfo.InvariantCulture) +
                                           ". Make sure that all ScriptableItems are in the Resources folder so they are loaded properly.");
        }
    }

    public readonly string name => data.name;
    public readonly int maxStack => data.maxStack;
    public readonly long buyPrice => data.buyPrice;
    public readonly long sellPrice => data.sellPrice;
    public readonly long itemMallPrice => data.itemMallPrice;
    public readonly bool sellable => data.sellable;
    public readonly bool tradable => data.tradable;
    public readonly bool destroyable => data.destroyable;
    public readonly string? image => data.image;

    /// <summary>The "ToolTip_" hooks; each gets a copy of the value and the text builder.</summary>
    static readonly HookEvent<Item, StringBuilder> toolTipHooks = new("ToolTip_");

    /// <summary>The definition's tooltip with this instance's creature values filled in, extended by
    /// the "ToolTip_" hooks.</summary>
    public readonly string ToolTip()
    {
        StringBuilder tip = new(data.ToolTip());
        tip.Replace("{SUMMONEDHEALTH}", summonedHealth.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{SUMMONEDLEVEL}", summonedLevel.ToString(CultureInfo.InvariantCulture));
        tip.Replace("{SUMMONEDEXPERIENCE}", summonedExperience.ToString(CultureInfo.InvariantCulture));
        toolTipHooks.Raise(this, tip);
        return tip.ToString();
    }

    public readonly bool Equals(Item other) =>
        hash == other.hash && ReferenceEquals(summoned, other.summoned) && summonedHealth == other.summonedHealth &&
        summonedLevel == other.summonedLevel && summonedExperience == other.summonedExperience;

    public override readonly bool Equals(object? obj) => obj is Item other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(hash, summoned, summonedHealth, summonedLevel, summonedExperience);

    public static bool operator ==(Item a, Item b) => a.Equals(b);

    public static bool operator !=(Item a, Item b) => !a.Equals(b);
}
