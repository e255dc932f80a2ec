using System.Numerics;
using Outbreak.Engine.Scene;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Players;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>
/// A <see cref="PlayerWorld"/> (open ground, "Fighter" characters, a random source that decides
/// nothing by chance) with the shipped templates as well: the guard dog, the bicycle and the zombies.
/// Creatures are summoned the way a player does it, through the owning client's item use.
/// </summary>
public sealed class SummonWorld : IDisposable
{
    public SummonWorld(int clients = 1) => players = new PlayerWorld(clients, ShippedContent.AddTemplates);

    public PlayerWorld players { get; }

    public NetworkTestHarness harness => players.harness;

    public World serverWorld => players.serverWorld;

    public double now => players.now;

    public static PetItem DogWhistle => ShippedContent.Item<PetItem>("Dog Whistle");

    public static MountItem Bicycle => ShippedContent.Item<MountItem>("Bicycle");

    public Player Character(string name, Vector2 at = default, Action<Player>? configure = null, int clientIndex = 0) =>
        players.Character(name, at, configure, clientIndex);

    public Player Replica(Player player, int clientIndex = 0) => players.Replica(player, clientIndex);

    /// <summary>Puts a new item of the definition into the first empty inventory slot; returns the slot.</summary>
    public static int Give(Player player, ScriptableItem item, Func<Item, Item>? change = null)
    {
        for (int i = 0; i < player.inventory.Count; i++)
        {
            if (player.inventory[i].amount > 0) continue;
            Item made = new(item);
            player.inventory[i] = new ItemSlot(change != null ? change(made) : made, 1);
            return i;
        }
        throw new InvalidOperationException($"{player.name} has no empty slot");
    }

    /// <summary>The owning client uses the inventory slot; waits until the server has seen it.</summary>
    public void Use(Player owner, int slot, int clientIndex = 0)
    {
        Player me = Replica(owner, clientIndex);
        harness.WaitUntil(() => me.inventory.Count > slot && me.inventory[slot].amount > 0, "the owner to see its item");
        me.RequestUseInventoryItem(slot);
        players.Step(3);
    }

    /// <summary>Gives the owner a dog whistle (changed by <paramref name="change"/>) and summons its dog.</summary>
    public (Pet pet, int slot) SummonDog(Player owner, Func<Item, Item>? change = null, int clientIndex = 0)
    {
        int slot = Give(owner, DogWhistle, change);
        Use(owner, slot, clientIndex);
        Pet pet = owner.pet ?? throw new InvalidOperationException("the dog did not come");
        return (pet, slot);
    }

    /// <summary>A shipped zombie that does not wander.</summary>
    public Monster Zombie(Vector2 at, Action<Monster>? configure = null) =>
        players.Spawn<Monster>("ZombieWalker", at, m =>
        {
            m.moveProbability = 0;
            configure?.Invoke(m);
        });

    public void Step(int ticks = 1) => harness.Step(ticks);

    /// <summary>Steps for <paramref name="seconds"/> of game time.</summary>
    public void StepFor(double seconds) => harness.Step((int)Math.Ceiling(seconds / harness.deltaTime));

    public void Dispose() => players.Dispose();
}
