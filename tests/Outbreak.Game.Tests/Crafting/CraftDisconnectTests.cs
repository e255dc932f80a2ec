/*
 * Starts a craft on a lobby server, drops the client while it runs, and checks both the server's
 * player object and the stored record. The cloth must reach the replica before the request, and
 * the client may go only after the server is crafting. In the second case a recent fight keeps the
 * character in the world past the end of the craft time.
 */
using Outbreak.Engine.Logging;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Persistence;
using Outbreak.Game.Players;
using Outbreak.Game.Tests.Definitions;
using Outbreak.Game.Tests.Net.Lobby;

namespace Outbreak.Game.Tests.Crafting;

/// <summary>A player who leaves in the middle of a craft keeps the ingredients, in the world and in the database file.</summary>
public class CraftDisconnectTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]      // stays in the world for a few seconds after its fight, longer than the craft takes
    public void Leaving_mid_craft_saves_the_ingredients_and_no_result(bool justFought)
    {
        using LobbyWorld w = new();
        Player annie = w.server.EnterWorld("ann", "Annie");
        ScriptableItem cloth = ShippedContent.Item<ScriptableItem>("Cloth");
        ScriptableItem bandage = ShippedContent.Item<ScriptableItem>("Bandage");
        int slot = annie.inventory.FindIndex(s => s.amount == 0);
        annie.inventory[slot] = new ItemSlot(new Item(cloth), 4);
        // Bandages the character already owns are counted first, so the stored total is compared
        // with this number and not with zero.
        int bandages = annie.InventoryCount(new Item(bandage));
        Player replica = w.server.clients[0].localPlayer!;
        w.server.WaitUntil(() => replica.inventory[slot].amount == 4, "the owner to see the cloth");
        using LogCapture log = LogCapture.Start();

        replica.craftingIndices[0] = slot;
        replica.RequestCraft(ScriptableRecipe.All!.inLoadOrder.Single(r => r.name == "Bandage"));
        w.server.WaitUntil(() => annie.state == EntityState.Crafting, "the craft to start");
        if (justFought) annie.lastCombatTime = w.server.now;
        w.server.clients[0].Dispose();
        // Waits for the save as well as the departure, since a record read earlier could date from
        // before the craft.
        w.server.WaitUntil(() => w.server.OnlinePlayer("Annie") == null && log.Contains("saved:Annie"), "Annie to leave and be saved");

        Assert.Equal(4, annie.InventoryCount(new Item(cloth)));
        CharacterRecord stored = w.Stored("Annie")!;
        // The row must name the same slot with all four pieces, so cloth that was taken and put
        // back elsewhere would fail.
        Assert.Contains(stored.inventory, row => row.slot == slot && row.name == "Cloth" && row.amount == 4);
        Assert.Equal(bandages, stored.inventory.Where(row => row.name == "Bandage").Sum(row => row.amount));
    }
}
