using Outbreak.Engine.Scene;
using Outbreak.Game.Entities;
using Outbreak.Game.Net;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Net.Lobby;
using Outbreak.Testing;

namespace Outbreak.Game.Tests.Summonables;

/// <summary>A character whose dog is out, saved into a real database file periodically and when it
/// leaves, and played again.</summary>
public sealed class SummonSavingTests
{
    static (Pet dog, int slot) SummonDog(LobbyWorld w, GameClient client, Player owner, int? whistle = null)
    {
        int slot = whistle ?? SummonWorld.Give(owner, SummonWorld.DogWhistle);
        Player me = client.localPlayer!;
        // A whistle used before the relog is still cooling down: its time left was saved with it.
        w.server.WaitUntil(() => SummonWorld.DogWhistle.CanUse(owner, slot), "the whistle to be ready");
        w.server.WaitUntil(() => me.inventory.Count > slot && me.inventory[slot].amount > 0, "the owner to see its whistle");
        me.RequestUseInventoryItem(slot);
        w.server.WaitUntil(() => owner.pet != null, "the dog to come");
        return (owner.pet!, slot);
    }

    static ItemRow Row(CharacterRecord stored, int slot) => stored.inventory.Single(r => r.slot == slot);

    [Fact]
    public void The_dogs_health_and_experience_are_saved_while_it_is_out_and_come_back_after_a_relog_with_one_dog_only()
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        GameClient first = w.server.clients[0];
        (Pet dog, int slot) = SummonDog(w, first, annie);
        int fullHealth = dog.health;
        dog.experience = 25;
        dog.health = 30;

        // The periodic save, the dog still out.
        w.manager.SavePlayers();
        w.Flush();
        ItemRow saved = Row(w.Stored("Annie")!, slot);
        Assert.Equal((30, 1, 25L), (saved.summonedHealth, saved.summonedLevel, saved.summonedExperience));

        // Hurt again, then the connection leaves with the dog out.
        dog.health = 20;
        annie.lastCombatTime = w.server.now - 60;
        first.Dispose();
        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null && w.manager.disconnectSavesPending == 0, "Annie's save");
        w.server.Step(2);
        Assert.False(GameObject.IsAlive(dog.gameObject));
        Assert.Equal(20, Row(w.Stored("Annie")!, slot).summonedHealth);

        GameClient again = w.server.LogIn("ann");
        Player back = w.server.Select(again, "Annie");
        Item kept = back.inventory[slot].item;
        Assert.Equal((20, 1, 25L), (kept.summonedHealth, kept.summonedLevel, kept.summonedExperience));
        Assert.Null(kept.summoned);

        (Pet returned, _) = SummonDog(w, again, back, slot);
        Assert.Equal((20, 25L), (returned.health, returned.experience));
        Assert.True(returned.health < fullHealth);
        Assert.Single(w.server.world.FindComponents<Pet>());
    }
}
