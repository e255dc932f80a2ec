namespace Outbreak.Game.Entities;

/// <summary>
/// What item definitions need of the character that uses, equips or consumes an item beyond the
/// common <see cref="Entity"/> members. The player character implements it.
/// Everything an entity has (health, mana, level, inventory, equipment, position, world) is read
/// through <see cref="entity"/>.
/// </summary>
public interface IItemUser
{
    /// <summary>The using character itself as an entity (health, mana, level, inventory, equipment).</summary>
    Entity entity { get; }

    /// <summary>Experience towards the next level; assigning applies the level-up rules.</summary>
    long experience { get; set; }

    /// <summary>Spendable skill experience.</summary>
    long skillExperience { get; set; }

    /// <summary>The summoned pet, or null when none is out.</summary>
    Entity? activePet { get; }

    /// <summary>The required category of each equipment slot, by equipment index (one entry per
    /// slot of <see cref="Entity.equipment"/>); an empty category accepts nothing.</summary>
    IReadOnlyList<string> equipmentRequiredCategories { get; }

    /// <summary>Seconds until items of the cool-down category may be used again; 0 when ready.</summary>
    float GetItemCooldown(string cooldownCategory);

    /// <summary>Starts a cool-down of <paramref name="cooldown"/> seconds for the category.</summary>
    void SetItemCooldown(string cooldownCategory, float cooldown);

    /// <summary>Equips the inventory slot's item into the equipment slot; what was equipped there goes
    /// to the inventory slot.</summary>
    void SwapInventoryEquip(int inventoryIndex, int equipmentIndex);
}
