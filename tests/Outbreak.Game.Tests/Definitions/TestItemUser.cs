using Outbreak.Game.Entities;

namespace Outbreak.Game.Tests.Definitions;

/// <summary>A stand-in for the player character around a test entity: experience and skill
/// experience as plain numbers, cool-downs by category, the default eight equipment slots, and a
/// swap that moves the inventory slot into the equipment slot and back.</summary>
public sealed class TestItemUser : IItemUser
{
    public static readonly string[] DefaultSlots = ["Weapon", "Head", "Chest", "Legs", "Shield", "Shoulders", "Hands", "Feet"];

    readonly Dictionary<string, float> cooldowns = new(StringComparer.Ordinal);

    public TestItemUser(Entity entity, params string[] slots)
    {
        this.entity = entity;
        equipmentRequiredCategories = slots.Length > 0 ? slots : DefaultSlots;
        while (entity.equipment.Count < equipmentRequiredCategories.Count) entity.equipment.Add(default);
    }

    public Entity entity { get; }

    public long experience { get; set; }

    public long skillExperience { get; set; }

    public Entity? activePet { get; set; }

    public IReadOnlyList<string> equipmentRequiredCategories { get; }

    public readonly List<(int inventoryIndex, int equipmentIndex)> swaps = new();

    public float GetItemCooldown(string cooldownCategory) => cooldowns.GetValueOrDefault(cooldownCategory);

    public void SetItemCooldown(string cooldownCategory, float cooldown) => cooldowns[cooldownCategory] = cooldown;

    /// <summary>Lets every cool-down run out.</summary>
    public void ExpireCooldowns() => cooldowns.Clear();

    public void SwapInventoryEquip(int inventoryIndex, int equipmentIndex)
    {
        swaps.Add((inventoryIndex, equipmentIndex));
        ItemSlot slot = entity.inventory[inventoryIndex];
        entity.inventory[inventoryIndex] = entity.equipment[equipmentIndex];
        entity.equipment[equipmentIndex] = slot;
    }
}
