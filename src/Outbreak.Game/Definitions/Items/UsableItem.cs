using Outbreak.Game.Entities;

namespace Outbreak.Game.Definitions;

/// <summary>
/// An item that can be used from the inventory. Using it starts the item's cool-down; what else it
/// does (equip, restore, spawn) is up to the subclass. Use rules run on the server.
/// </summary>
public abstract class UsableItem : ScriptableItem
{
    /// <summary>Lowest character level that may use the item.</summary>
    public int minLevel;

    /// <summary>Seconds of cool-down each use starts; 0 or less starts none.</summary>
    public float cooldown;

    /// <summary>Cool-down group; see <see cref="cooldownCategory"/>.</summary>
    public string _cooldownCategory = "";

    /// <summary>The configured cool-down group, or the item's own name when none is configured, so
    /// items without a group never share a cool-down.</summary>
    public string cooldownCategory => string.IsNullOrWhiteSpace(_cooldownCategory) ? name : _cooldownCategory;

    /// <summary>True if the player's level is at least <see cref="minLevel"/> and the item's cool-down
    /// category is ready.</summary>
    public virtual bool CanUse(IItemUser player, int inventoryIndex) =>
        player.entity.level >= minLevel && player.GetItemCooldown(cooldownCategory) == 0;

    /// <summary>Starts the cool-down; consumes nothing (subclasses do).</summary>
    public virtual void Use(IItemUser player, int inventoryIndex)
    {
        if (cooldown > 0) player.SetItemCooldown(cooldownCategory, cooldown);
    }

    /// <summary>Runs on the clients that observe the user after a use, for feedback. Does nothing here.</summary>
    public virtual void OnUsed(IItemUser player) { }

    public override string ToolTip() =>
        base.ToolTip().Replace("{MINLEVEL}", ToolTipText.Integer(minLevel));

    /// <summary>Lowers the amount of the inventory slot by one and writes the slot back.</summary>
    protected static void ConsumeOne(IItemUser player, int inventoryIndex)
    {
        ItemSlot slot = player.entity.inventory[inventoryIndex];
        slot.DecreaseAmount(1);
        player.entity.inventory[inventoryIndex] = slot;
    }
}
