/*
 * Runs a server with clients through HudWorld and checks what each client would draw. Changes are
 * made on the server's objects or requested by a client, and a test waits until they reach the
 * replica before it asks SpritePlacement or EntityLabels about it. The first test follows a rider
 * onto a mount and off again, as seen by the rider's own client and by a second one; the second
 * follows the quest marker.
 */
using System.Numerics;
using Outbreak.Client.Presentation;
using Outbreak.Client.Tests.UI.Hud;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.Presentation;

/// <summary>Where the renderer draws a rider and in which order against its mount, on its own client
/// and on another one; and the quest marker it draws over an NPC for the local player.</summary>
public sealed class RiderAndQuestMarkerTests
{
    /// <summary>The bicycle's seat above its feet plus the rider's lift above the seat.</summary>
    const float SeatHeight = 0.0625f + 0.25f;

    [Fact]
    public void A_riders_sprite_sits_on_the_mounts_seat_in_front_of_the_mount_and_comes_down_when_it_gets_off()
    {
        using HudWorld w = new();
        (Player ann, Player local) = w.Character("Brawler", "Ann", new Vector2(3, 4));
        // Bob gives the second client a player of its own; Ann's replica there is then checked
        // beside the one on her own client.
        w.Character("Marksman", "Bob", new Vector2(5, 4), clientIndex: 1);
        Player seenByBob = w.Replica(ann, 1);
        // The item is put into the server's inventory, so the client cannot use it until the slot
        // has been replicated.
        ann.inventory[0] = new ItemSlot(new Item(ScriptableItem.All.Values.Single(i => i.name == "Bicycle")));
        w.WaitUntil(() => local.inventory[0].amount == 1, "the bicycle to arrive");

        local.RequestUseInventoryItem(0);
        w.WaitUntil(() => local.mount != null && seenByBob.mount != null, "both clients to see Ann riding");
        w.Step(2);
        foreach (Player rider in new[] { local, seenByBob })
        {
            Mount bicycle = rider.mount!;
            // The offset applies only to drawing: a rider whose position is at y = 4 is drawn at
            // 4.3125, while the mount is drawn exactly where it stands.
            Assert.Equal(rider.position + new Vector2(0, SeatHeight), SpritePlacement.DrawnAt(rider));
            Assert.Equal(bicycle.position, SpritePlacement.DrawnAt(bicycle));
            Assert.True(SpritePlacement.SortingOrder(rider) > SpritePlacement.SortingOrder(bicycle), "the rider is drawn over its bicycle");
            Assert.Equal(("Ann", ""), (EntityLabels.NameLabel(rider), EntityLabels.NameLabel(bicycle)));   // one name over the pair
        }

        w.Step(80);   // past the one-second lock of a summoning
        // Using the same item again while mounted dismounts, so one request serves both
        // directions.
        local.RequestUseInventoryItem(0);
        w.WaitUntil(() => local.mount == null, "Ann to get off");
        w.Step(2);
        Assert.Equal(local.position, SpritePlacement.DrawnAt(local));
        // Off the mount, the order again depends only on the player's own height, with no trace of
        // the rider's place in front.
        Assert.Equal(DepthOrder.SortingOrder(local.position.Y), SpritePlacement.SortingOrder(local));
    }

    [Fact]
    public void The_quest_giver_shows_the_local_player_a_quest_to_take_in_its_own_colour_and_a_monster_shows_none()
    {
        using HudWorld w = new();
        (Player ann, _) = w.Character("Brawler", "Ann", new Vector2(3, 4));
        // Both are spawned on the server near Ann; the checks use the client's replicas, since
        // labels are drawn from those.
        Npc giver = w.harness.server.Spawn("NpcQuestGiver", ann.position + new Vector2(1, 0)).GetComponent<Npc>()!;
        Monster zombie = w.harness.server.Spawn("ZombieWalker", ann.position + new Vector2(0, 3)).GetComponent<Monster>()!;
        Npc seen = w.Replica(giver);
        // The marker is empty until the client has worked it out for its local player, so reading
        // it right after the spawn would be too early.
        w.WaitUntil(() => seen.questMarker == "?", "the marker of a quest to take");

        Assert.Equal("?", EntityLabels.QuestMarker(seen));
        // Only the quest giver has a marker; a monster and a player give an empty string instead
        // of failing.
        Assert.Equal("", EntityLabels.QuestMarker(w.Replica(zombie)));
        Assert.Equal("", EntityLabels.QuestMarker(w.Replica(ann)));
        Assert.Equal(EntityLabels.QuestToTakeColor, EntityLabels.QuestMarkerColor("?"));
        Assert.Equal(EntityLabels.QuestToHandInColor, EntityLabels.QuestMarkerColor("!"));
        // Both marker colours must differ from the name's, so the marker stands out from the label
        // of the same NPC.
        Assert.NotEqual(EntityLabels.NameColor(seen), EntityLabels.QuestMarkerColor("?"));
        Assert.NotEqual(EntityLabels.NameColor(seen), EntityLabels.QuestMarkerColor("!"));
    }
}
