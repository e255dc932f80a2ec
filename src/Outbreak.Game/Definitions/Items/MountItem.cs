using Outbreak.Engine.Networking;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>A summoning item whose creature is a <see cref="Mount"/>; using it while riding that
/// mount dismounts.</summary>
public class MountItem : SummonableItem
{
    protected override Type creatureKind => typeof(Mount);

    /// <summary>The summoning rule, and either no mount is out or the one out came from this slot.</summary>
    public override bool CanUse(IItemUser player, int inventoryIndex)
    {
        if (!base.CanUse(player, inventoryIndex) || player.entity is not Player summoner) return false;
        Entity? mount = summoner.activeMount;
        return mount == null || ReferenceEquals(summoner.inventory[inventoryIndex].item.summoned, mount.gameObject);
    }

    /// <summary>
    /// Server: the cool-down and lock; then without a mount out, a mount under the player facing its
    /// way with the item's health (its level stays the template's), spawned so that the player's
    /// connection may send its commands, which becomes the active mount and is remembered by the item;
    /// otherwise the active mount leaves the world (writing its state back).
    /// </summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        if (player.entity is not Player summoner || !RoleGuard.Server(summoner.world, GetType())) return;
        base.Use(player, inventoryIndex);
        if (summoner.activeMount is { } active)
        {
            summoner.world.GetService<NetworkServer>()!.Destroy(active.gameObject);
            return;
        }
        Item item = summoner.inventory[inventoryIndex].item;
        Mount? mount = Summonable.Summon<Mount>(summonTemplate!, summoner, summoner.position, mount =>
        {
            mount.lookDirection = summoner.lookDirection;
            mount.health = item.summonedHealth;
        });
        if (mount == null) return;
        summoner.activeMount = mount;
        RememberSummoned(summoner, inventoryIndex, mount);
    }
}
