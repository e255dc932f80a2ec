using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>A summoning item whose creature is a <see cref="Pet"/>.</summary>
public class PetItem : SummonableItem
{
    protected override Type creatureKind => typeof(Pet);

    /// <summary>The summoning rule, and the player has no pet out.</summary>
    public override bool CanUse(IItemUser player, int inventoryIndex) =>
        base.CanUse(player, inventoryIndex) && player.entity is Player { activePet: null };

    /// <summary>
    /// Server: the cool-down and lock, then a pet at the player's side with the item's level,
    /// experience (which may raise the level at once) and health, spawned so that the player's
    /// connection may send its commands; it becomes the player's active pet and the item remembers it.
    /// </summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        if (player.entity is not Player summoner || !Engine.Networking.RoleGuard.Server(summoner.world, GetType())) return;
        base.Use(player, inventoryIndex);
        Item item = summoner.inventory[inventoryIndex].item;
        Pet? pet = Summonable.Summon<Pet>(summonTemplate!, summoner, summoner.petDestination, pet =>
        {
            pet.level = item.summonedLevel;
            pet.experience = item.summonedExperience;
            pet.health = item.summonedHealth;
        });
        if (pet == null) return;
        summoner.activePet = pet;
        RememberSummoned(summoner, inventoryIndex, pet);
    }
}
