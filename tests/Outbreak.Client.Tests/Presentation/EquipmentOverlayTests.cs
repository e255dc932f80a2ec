/*
 * Checks the equipment drawn over a player's body. Equipping an item and calling RefreshLocation
 * fills the player's locationSprites, and EquipmentOverlays.Collect turns those names into overlay
 * sheets sorted for drawing. The remaining tests compare the shipped overlays with the items that
 * name them, the class slots with their locations, and the overlay frames with the body's poses.
 * Tests that look up items or build players hold a ContentSet.Use scope while they do so.
 */
using Outbreak.Client.Presentation;
using Outbreak.Engine.Scene;
using Outbreak.Game.Content;
using Outbreak.Game.Definitions;
using Outbreak.Game.Entities;
using Outbreak.Game.Foundation;
using Outbreak.Game.Players;

namespace Outbreak.Client.Tests.Presentation;

public class EquipmentOverlayTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it; Collect writes into the list its
    /// caller passes.
    /// </summary>
    static readonly EquipmentOverlays overlays = EquipmentOverlays.Load(ShippedArt.folder);

    /// <summary>
    /// Items are added in the order given, so the caller must list them in the class's slot order:
    /// the index in equipment is what ties an item to its slot. Items are looked up by the stable
    /// hash of their name, and an unknown name throws.
    /// </summary>
    static Player Brawler(World world, params string[] items)
    {
        Player player = world.Instantiate("Brawler").GetComponent<Player>()!;
        foreach (string name in items)
            player.equipment.Add(new ItemSlot(new Item(ScriptableItem.All[name.GetStableHashCode()]), 1));
        // What a client does when the equipment arrives and whenever it changes.
        for (int i = 0; i < player.equipment.Count; i++) player.RefreshLocation(i);
        return player;
    }

    [Fact]
    public void A_player_wears_the_overlay_of_each_equipped_item_in_draw_order()
    {
        using ContentScope scope = ContentSet.Use(ShippedArt.content);
        World world = ShippedArt.NewWorld();
        // The class's slots in order (weapon, head, chest, legs), unlike the draw order.
        Player player = Brawler(world, "Wooden Sword", "Leather Cap", "Leather Jacket", "Work Trousers");
        List<OverlaySheet> worn = new();

        overlays.Collect(player, worn);

        Assert.Equal(["equipment/work_trousers", "equipment/leather_jacket", "equipment/leather_cap", "equipment/wooden_sword"],
            worn.Select(o => o.sheet));
        // The names above fix the sequence for these four items; this also requires the order
        // values themselves never to fall along the list.
        Assert.True(worn.Select(o => o.order).SequenceEqual(worn.Select(o => o.order).Order()));
    }

    [Fact]
    public void A_location_shows_the_sheets_its_sprites_name_and_an_empty_slot_shows_nothing()
    {
        using ContentScope scope = ContentSet.Use(ShippedArt.content);
        World world = ShippedArt.NewWorld();
        Player player = Brawler(world);
        // The slot holds a real item but an amount of 0, which makes it empty. No refresh follows,
        // so the sprites set by hand below are what the locations hold.
        player.equipment.Add(new ItemSlot(new Item(ScriptableItem.All["Leather Cap".GetStableHashCode()]), 0));
        // A name without a matching sheet is skipped rather than failing, and an empty array adds
        // nothing.
        player.locationSprites["Head"] = ["riot_shield", "no such sheet"];
        player.locationSprites["Hands"] = [];
        // The list starts with a stale entry to show that Collect clears it first; a caller can
        // therefore reuse one list.
        List<OverlaySheet> worn = [new OverlaySheet("left over", "", "", 0)];

        overlays.Collect(player, worn);

        Assert.Equal(["equipment/riot_shield"], worn.Select(o => o.sheet));
    }

    [Fact]
    public void Every_equipment_item_with_an_overlay_names_it_and_every_class_slot_has_its_location()
    {
        using ContentScope scope = ContentSet.Use(ShippedArt.content);
        foreach (OverlaySheet overlay in overlays.sheets.Distinct())
        {
            // The link is checked from the overlay to its item: the item it names must exist, be
            // equipment, and list this sheet among its sprites, or wearing it would show nothing.
            EquipmentItem item = Assert.IsAssignableFrom<EquipmentItem>(ScriptableItem.All[overlay.item.GetStableHashCode()]);
            Assert.Contains(overlay.sheet, item.sprites);
        }
        World world = ShippedArt.NewWorld();
        foreach (string playerClass in (string[])["Brawler", "Marksman"])
            foreach (EquipmentInfo slot in world.Instantiate(playerClass).GetComponent<Player>()!.equipmentInfo)
                Assert.Equal(slot.requiredCategory, slot.location);
    }

    [Fact]
    public void Every_overlay_has_the_frame_of_every_body_pose()
    {
        foreach (OverlaySheet overlay in overlays.sheets.Distinct())
        {
            SpriteSheet sheet = SpriteSheet.Load(ShippedArt.folder, overlay.sheet);
            // An overlay is drawn with the same frame name as the body, so it needs the names
            // FrameName yields over a full second.
            foreach (Facing facing in Enum.GetValues<Facing>())
                foreach (Motion motion in Enum.GetValues<Motion>())
                    for (float t = 0; t < 1; t += 0.05f)
                        Assert.True(sheet.TryGetFrame(CharacterPose.FrameName(facing, motion, t), out _), overlay.sheet);
        }
    }
}
