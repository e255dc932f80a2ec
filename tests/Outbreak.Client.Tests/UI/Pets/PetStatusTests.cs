/*
 * Tests the pet panel with a real dog: the client uses the whistle from its inventory, the server
 * creates the pet, and the client receives its own copy. The panel's model reads that copy in
 * Update and its clicks send requests, so tests step or wait between a click and the check of the
 * server's pet, and call Update again before they read captions. The server's Pet returned by
 * WithDog serves both to change values and to confirm what the clicks did.
 */
using Outbreak.Client.Tests.UI.Items;
using Outbreak.Client.UI.Hud;
using Outbreak.Client.UI.Pets;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.UI.Pets;

/// <summary>The pet status panel of a Brawler who blew its dog whistle, and the dog in the target panel.</summary>
public class PetStatusTests
{
    const int WhistleSlot = 4;

    /// <summary>A Brawler with a dog whistle in <see cref="WhistleSlot"/>, its dog out; the server's pet.</summary>
    static Pet WithDog(PanelWorld w, out Player server, Func<Item, Item>? change = null)
    {
        // The optional change is applied to the whistle before it enters the inventory, so a test
        // can set what the creature starts with, such as its experience.
        server = w.Brawler(p =>
        {
            // Single throws when the name is missing or occurs twice, so wrong content fails here
            // and not later in a wait.
            Item whistle = new(ScriptableItem.All.Values.Single(i => i.name == "Dog Whistle"));
            p.inventory[WhistleSlot] = new ItemSlot(change != null ? change(whistle) : whistle);
        });
        w.local.RequestUseInventoryItem(WhistleSlot);
        // A lambda cannot capture an out parameter, so the wait below needs this local copy.
        Player owner = server;
        w.harness.WaitUntil(() => owner.pet != null, "the dog to come");
        Pet pet = server.pet!;
        Player local = w.local;
        // The pet exists on the server first; the panel can show it once the client has its copy.
        w.harness.WaitUntil(() => local.pet != null, "the client to see the dog");
        return pet;
    }

    [Fact]
    public void The_panel_shows_the_pet_while_it_is_out()
    {
        using PanelWorld w = new();
        PetStatusModel panel = new();
        Assert.False(panel.Update(null));
        // The 30 experience stored in the whistle passes to the dog when it is summoned, and the
        // panel shows it below.
        Pet pet = WithDog(w, out _, i => i with { summonedExperience = 30 });

        Assert.True(panel.Update(w.local));
        Assert.Equal(w.local.pet!.name, panel.nameText);
        Assert.Equal("Lv.1", panel.levelText);
        Assert.Equal($"Health: {pet.health} / {pet.healthMax}", panel.HealthToolTip());
        Assert.Equal($"Experience: 30 / {pet.experienceMax}", panel.ExperienceToolTip());
        Assert.Equal(30f / pet.experienceMax, panel.experienceFraction, 3);
        Assert.Equal(1f, panel.healthFraction);
        Assert.True(panel.autoAttackBold);
        Assert.True(panel.defendOwnerBold);

        // Changed on the server, then awaited on the client. Both values are in the condition,
        // because the panel could otherwise be read with one of them still old.
        pet.health = pet.healthMax / 2;
        pet.level = 2;
        Pet seen = w.local.pet!;
        w.harness.WaitUntil(() => seen.level == 2 && seen.health == pet.health, "the client to see the hurt dog");
        panel.Update(w.local);
        Assert.Equal("Lv.2", panel.levelText);
        Assert.Equal($"Health: {pet.health} / {pet.healthMax}", panel.HealthToolTip());
    }

    [Fact]
    public void The_setting_buttons_ask_for_the_opposite_and_the_captions_follow()
    {
        using PanelWorld w = new();
        Pet pet = WithDog(w, out _);
        PetStatusModel panel = new();
        panel.Update(w.local);

        // The click takes no player and works with the pet the last Update saw, so Update has to
        // come first. Both settings start on, so this one asks for off.
        Assert.True(panel.ClickAutoAttack());
        w.Step(4);
        Assert.False(pet.autoAttack);
        Assert.True(pet.defendOwner);
        panel.Update(w.local);
        Assert.False(panel.autoAttackBold);

        // Two clicks without an Update between them change two separate settings: defending goes
        // off and attacking comes back on.
        Assert.True(panel.ClickDefendOwner());
        Assert.True(panel.ClickAutoAttack());
        w.Step(4);
        Assert.False(pet.defendOwner);
        Assert.True(pet.autoAttack);
        panel.Update(w.local);
        Assert.True(panel.autoAttackBold);
        Assert.False(panel.defendOwnerBold);
    }

    [Fact]
    public void The_panel_targets_the_pet_and_the_target_panel_shows_it_without_the_player_buttons()
    {
        using PanelWorld w = new();
        Pet pet = WithDog(w, out Player server);
        PetStatusModel panel = new();
        panel.Update(w.local);

        Assert.True(panel.ClickBackground(w.local));
        w.Step(4);
        // Compared with the server's own Pet, which shows that the click reached the server and
        // was not just a change on the client.
        Assert.Same(pet, server.target);

        UITarget target = new();
        target.Update(w.local);
        Assert.True(target.visible);
        Assert.Equal(w.local.pet!.name, target.nameText);
        Assert.Equal(1f, target.healthFraction);
        Assert.False(target.infoTargetButtonVisible);
        // Trade, party and guild buttons are meant for players, so a pet as target must leave them
        // hidden.
        Assert.False(target.tradeButtonVisible || target.partyInviteButtonVisible || target.guildInviteButtonVisible);
    }

    [Fact]
    public void Unsummoning_puts_the_dog_away_and_hides_the_panel_and_the_whistle_then_sells()
    {
        using PanelWorld w = new();
        Pet pet = WithDog(w, out Player server);
        PetStatusModel panel = new();
        panel.Update(w.local);
        Assert.True(panel.unsummonEnabled);

        // While the dog is out its whistle does not go into the NPC shop's sell slot.
        w.local.ReceiveUiMessage("OnDragAndDrop_InventorySlot_NpcSellSlot", [WhistleSlot, 0]);
        Assert.Equal(-1, w.local.npcSellIndex);

        Assert.True(panel.ClickUnsummon(w.local));
        Player local = w.local;
        w.harness.WaitUntil(() => local.pet == null, "the dog to go");
        // The client loses its pet because the server's is gone, so by now both must be null.
        Assert.Null(server.pet);
        Assert.False(panel.Update(w.local));
        Assert.False(panel.ClickUnsummon(w.local));

        // The same drop that was refused before is now accepted, so it was the summoned dog that
        // kept the whistle out, not the item's kind.
        w.local.ReceiveUiMessage("OnDragAndDrop_InventorySlot_NpcSellSlot", [WhistleSlot, 0]);
        Assert.Equal(WhistleSlot, w.local.npcSellIndex);
    }
}
