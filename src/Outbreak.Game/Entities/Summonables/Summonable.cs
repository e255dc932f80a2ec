using System.Numerics;
using Outbreak.Engine.Logging;
using Outbreak.Engine.Networking;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Game.Entities;

/// <summary>
/// A creature that belongs to a player and was called into the world by one of the player's
/// summoning items (<see cref="SummonableItem"/>): a <see cref="Pet"/> or a <see cref="Mount"/>. Its
/// lasting state (health, level, for pets experience) lives in that item; the creature writes it back
/// (<see cref="SyncToOwnerItem"/>) whenever it changes in a way that matters, and when it leaves the
/// world. It runs on the server every frame, watched or not, and goes away once its owner is gone.
/// Monsters may attack it (<see cref="IMonsterPrey"/>).
/// </summary>
public abstract class Summonable : Entity, IMonsterPrey
{
    // ---- replicated state, in wire order (after Entity's) --------------------------------------

    public readonly SyncVar<GameObject?> _owner = new();

    /// <summary>The player that summoned the creature; null once that player's object is gone.</summary>
    public Player? owner
    {
        get
        {
            GameObject? go = _owner.value;
            return GameObject.IsAlive(go) ? go!.GetComponent<Player>() : null;
        }
        set => _owner.value = value?.gameObject;
    }

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void Start()
    {
        base.Start();
        AggroBodies.Follow(this);
    }

    /// <summary>A summoned creature follows its owner whether or not anybody watches it.</summary>
    public override bool IsWorthUpdating() => isServer;

    /// <summary>Leaving the world: on the server the state goes back into the owner's item first.</summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (isServer) WriteStateToOwnerItem();
    }

    /// <summary>Server: destroys the creature's networked object (its destruction writes the state back).</summary>
    protected void DestroySelf()
    {
        NetworkServer? server = world.GetService<NetworkServer>();
        if (server != null) server.Destroy(gameObject);
        else world.Destroy(gameObject);
    }

    // ---- the owner's item ---------------------------------------------------------------------

    /// <summary>Index of the first filled slot of the owner's inventory whose item summoned this
    /// creature's object; -1 without an owner or such a slot.</summary>
    public int GetOwnerItemIndex()
    {
        Player? current = owner;
        if (current == null) return -1;
        GameObject self = gameObject;
        SyncList<ItemSlot> inventory = current.inventory;
        for (int i = 0; i < inventory.Count; i++)
        {
            ItemSlot slot = inventory[i];
            if (slot.amount > 0 && ReferenceEquals(slot.item.summoned, self)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The slot with the creature's health and level written into its item. An item whose definition
    /// is used up by its creature's death loses one from the slot's amount, once: when the death is
    /// first written (the item still recorded the creature alive). The state is written at death, at
    /// every save of the owner and when the creature leaves the world, and only the first of those
    /// may take the item away.
    /// </summary>
    public virtual ItemSlot SyncStateToItemSlot(ItemSlot slot)
    {
        Item item = slot.item;
        int current = health;
        bool deathFirstWritten = current == 0 && item.summonedHealth > 0;
        item.summonedHealth = current;
        item.summonedLevel = level;
        slot.item = item;
        if (deathFirstWritten && ScriptableItem.All.TryGetValue(item.hash, out ScriptableItem? data) &&
            data is SummonableItem { removeItemIfDied: true })
            slot.DecreaseAmount(1);
        return slot;
    }

    /// <summary>Server: writes the state into the owner's item that summoned the creature, if there is
    /// an owner and such an item (which replicates to the owner).</summary>
    public void SyncToOwnerItem()
    {
        if (!ServerActive()) return;
        WriteStateToOwnerItem();
    }

    /// <summary>The write of <see cref="SyncToOwnerItem"/> without the server check, for the owner's
    /// saves, which may run while the server is shutting down.</summary>
    internal void WriteStateToOwnerItem()
    {
        Player? current = owner;
        int index = GetOwnerItemIndex();
        if (current == null || index == -1) return;
        current.inventory[index] = SyncStateToItemSlot(current.inventory[index]);
    }

    // ---- shared helpers -----------------------------------------------------------------------

    /// <summary>The point of the entity's collider bounds nearest to this creature (its position without a collider).</summary>
    protected Vector2 NearestPointOf(Entity other) =>
        other.collider != null ? other.collider.ClosestPointOnBounds(position) : other.position;

    /// <summary>Server: makes a creature of <paramref name="template"/> for <paramref name="summoner"/> at
    /// <paramref name="position"/>, named like the template, with its owner set; configured by
    /// <paramref name="configure"/> and spawned with the owner's connection as the one that may send
    /// its commands. Null (logged, nothing left behind) when the template does not make a spawnable
    /// <typeparamref name="T"/>.</summary>
    public static T? Summon<T>(IObjectTemplate template, Player summoner, Vector2 position, Action<T> configure) where T : Summonable
    {
        World world = summoner.world;
        if (!RoleGuard.Server(world, typeof(Summonable))) return null;
        NetworkServer server = world.GetService<NetworkServer>()!;
        GameObject go = world.Instantiate(template, position);
        go.name = template.name;
        T? creature = go.GetComponent<T>();
        if (creature == null)
        {
            Log.Error($"{template}: the object has no {typeof(T).Name}");
            world.Destroy(go);
            return null;
        }
        creature.owner = summoner;
        configure(creature);
        try
        {
            server.Spawn(go, summoner.connectionToClient);
        }
        catch (InvalidOperationException e)
        {
            Log.Error($"{template}: cannot spawn the {typeof(T).Name}: {e.Message}");
            world.Destroy(go);
            return null;
        }
        return creature;
    }
}
