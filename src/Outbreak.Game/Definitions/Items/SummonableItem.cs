using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Game.Definitions;

/// <summary>
/// An item that calls a creature of its own into the world: a pet (<see cref="PetItem"/>) or a mount
/// (<see cref="MountItem"/>). The creature's health, level and experience live in the item instance
/// (<see cref="Item.summonedHealth"/> and the others), so a new item starts with the template's full
/// health at level 1, and a creature that died stays dead in its item until an NPC revives it for
/// <see cref="revivePrice"/>.
/// </summary>
public abstract class SummonableItem : UsableItem
{
    /// <summary>The creature this item summons.</summary>
    public IObjectTemplate? summonTemplate;

    /// <summary>Gold an NPC takes for reviving the creature.</summary>
    public long revivePrice = 10;

    /// <summary>The item is used up when its creature dies.</summary>
    public bool removeItemIfDied;

    /// <summary>Seconds of the risky-action lock each summoning starts.</summary>
    public const double RiskyActionLock = 1.0;

    // Read once per template and shared by every thread that reads the definition: a reference is
    // published whole, and two threads reading it first at once both read the same facts.
    SummonTemplateFacts? templateFacts;

    /// <summary>The creature kind the template must make.</summary>
    protected abstract Type creatureKind { get; }

    /// <summary>The maximum health the creature's template configures (without an item's level); 0
    /// without a template.</summary>
    public int summonTemplateHealthMax => Facts()?.healthMax ?? 0;

    SummonTemplateFacts? Facts()
    {
        IObjectTemplate? template = summonTemplate;
        if (template == null) return null;
        SummonTemplateFacts? known = templateFacts;
        if (known != null && ReferenceEquals(known.template, template)) return known;
        return templateFacts = SummonTemplateFacts.Of(template);
    }

    /// <summary>Refuses a template that does not make this item's kind of creature.</summary>
    protected override void OnLoaded()
    {
        base.OnLoaded();
        if (summonTemplate == null) return;
        Type? made = Facts()!.creatureKind;
        if (made == null || !creatureKind.IsAssignableFrom(made))
            throw new InvalidOperationException($"summonTemplate: template '{summonTemplate.name}' has no {creatureKind.Name} on its root object");
    }

    /// <summary>The usable-item rule, and: the player is idle or moving, past its risky-action lock,
    /// the item has a template, its creature is alive (kept health above 0), and the player's level is
    /// at least the creature's.</summary>
    public override bool CanUse(IItemUser player, int inventoryIndex)
    {
        if (!base.CanUse(player, inventoryIndex)) return false;
        if (player.entity is not Player summoner) return false;
        string state = summoner.state;
        if (state != EntityState.Idle && state != EntityState.Moving) return false;
        if (summoner.networkTime < summoner.nextRiskyActionTime || summonTemplate == null) return false;
        if (inventoryIndex < 0 || inventoryIndex >= summoner.inventory.Count) return false;
        Item item = summoner.inventory[inventoryIndex].item;
        return item.summonedHealth > 0 && summoner.level >= item.summonedLevel;
    }

    /// <summary>The cool-down, then one second of risky-action lock.</summary>
    public override void Use(IItemUser player, int inventoryIndex)
    {
        base.Use(player, inventoryIndex);
        if (player.entity is Player summoner) summoner.nextRiskyActionTime = summoner.networkTime + RiskyActionLock;
    }

    // ---- reviving at an NPC -------------------------------------------------------------------

    /// <summary>True while the item's creature is out in the world (dead bodies included).</summary>
    public static bool IsCreatureInWorld(Item item) => GameObject.IsAlive(item.summoned);

    /// <summary>Whether an NPC may revive the item's creature: it is dead (kept health 0), the item has
    /// a template, and the creature's body has left the world. A body still lying there would write
    /// health 0 over the revival when it goes.</summary>
    public bool CanRevive(Item item) => summonTemplate != null && item.summonedHealth == 0 && !IsCreatureInWorld(item);

    /// <summary>The item with its creature's health back at the template's maximum; level and
    /// experience stay.</summary>
    public Item Revived(Item item)
    {
        item.summonedHealth = summonTemplateHealthMax;
        return item;
    }

    // ---- shared by the kinds ------------------------------------------------------------------

    /// <summary>Stores the summoned creature's object in the slot's item and writes the slot back.</summary>
    protected static void RememberSummoned(Player summoner, int inventoryIndex, Summonable creature)
    {
        ItemSlot slot = summoner.inventory[inventoryIndex];
        Item item = slot.item;
        item.summoned = creature.gameObject;
        slot.item = item;
        summoner.inventory[inventoryIndex] = slot;
    }
}
