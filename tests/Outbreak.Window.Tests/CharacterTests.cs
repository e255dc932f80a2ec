/*
 * Plays Annie through a real game window with simulated keys, clicks and drags, and checks the
 * outcome both on the hosted server and on screen. Hosted.EnterWorld returns the server's player
 * object, so writes to `annie` happen on the server, while window.session.localPlayer is the
 * window's own copy. A change made on one side shows on the other only after some frames, which is
 * why most checks sit inside RunUntil with a limit. The lookup helpers at the end search the
 * desktop afresh on each call, so they can be polled while windows open and close.
 */
using Microsoft.Xna.Framework.Input;
using Myra.Graphics2D.UI;
using Outbreak.Client.UI.Framework;
using Outbreak.Game.Players;
using Point = Microsoft.Xna.Framework.Point;
using Rectangle = Microsoft.Xna.Framework.Rectangle;

namespace Outbreak.Window.Tests;

/// <summary>The character's own panels in the world: the character sheet, the inventory window and
/// the log console; checked on the hosted server and on screen.</summary>
public sealed class CharacterTests
{
    [WindowFact]
    public void A_level_up_point_is_spent_with_the_sheet_button_I_opens_and_closes_the_inventory_and_F12_the_console()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");

        // Filling the experience on the server's object brings the level up. The wait is on the
        // window's copy instead, because the sheet is worked from that side.
        annie.experience = annie.experienceMax;
        Assert.True(window.RunUntil(() => window.session.localPlayer!.level == 2, 120), "the level up did not reach the window");
        // Read before the click, so the later check can demand a rise of exactly one. The
        // spendable points are checked first, so that a failed click can't be put down to having
        // nothing to spend.
        int strength = annie.strength;
        Assert.True(annie.AttributesSpendable() > 0);

        window.Press(Keys.T);
        Assert.True(window.RunUntil(() => Widgets.Shows(desktop, "Strength"), 30), "T did not open the character sheet");
        window.Click(PlusBeside(desktop, "Strength"));
        Assert.True(window.RunUntil(() => annie.strength == strength + 1, 60), "the sheet's button did not raise the strength on the server");
        // The wait above watched only the server's object; these frames give the window time to
        // draw the result before the capture.
        window.Frames(3);
        window.Capture("character");
        window.Press(Keys.T);

        window.Press(Keys.I);
        Assert.True(window.RunUntil(() => InventoryShown(desktop) && SlotButton(desktop, SlotKinds.Inventory, 0) != null, 30), "I did not open the inventory");
        // Measured while the window is open and reused after it closes, when WindowTitled would
        // throw.
        Rectangle inventoryArea = Widgets.ScreenBounds(WindowTitled(desktop, "Inventory"));
        window.Frames(3);
        Screenshot open = window.Capture("inventory");
        // An item icon is recognised by its variety of colours: the slot's rectangle must hold at
        // least seven different ones.
        Assert.True(open.DistinctColours(Widgets.ScreenBounds(SlotButton(desktop, SlotKinds.Inventory, 0)!)) > 6, "the first inventory slot shows no item icon");

        window.Press(Keys.I);
        window.Frames(2);
        Assert.False(InventoryShown(desktop), "I again did not close the inventory");
        Screenshot closed = window.Capture("inventory-closed");
        // More than a third of the area must change. A window of 300 by 400 has 120000 pixels, so
        // at least 40001 of them have to differ.
        Assert.True(Differing(open, closed, inventoryArea) > inventoryArea.Width * inventoryArea.Height / 3, "the inventory window's area looks the same open and closed");

        // The log console: F12 shows its lines, F12 again hides them.
        int before = Widgets.Captions(desktop).Count();
        window.Press(Keys.F12);
        // No wait stands between the key and this check, so Press itself must have carried the key
        // through to the widgets.
        Assert.True(Widgets.Captions(desktop).Count() > before, "F12 did not show the console");
        window.Press(Keys.F12);
        Assert.Equal(before, Widgets.Captions(desktop).Count());
    }

    [WindowFact]
    public void The_sword_is_dragged_from_its_equipment_slot_into_the_inventory_and_back_and_the_server_follows()
    {
        using GameWindow window = GameWindow.Open();
        Desktop desktop = window.context.desktop;
        Player annie = Hosted.EnterWorld(window, "Annie");
        // The drags below rely on this start: the sword in equipment slot 0, and inventory slot 2
        // empty to receive it.
        Assert.Equal("Wooden Sword", annie.equipment[0].item.name);
        Assert.Equal(0, annie.inventory[2].amount);

        window.Press(Keys.E);
        window.Press(Keys.I);
        Assert.True(window.RunUntil(() => SlotButton(desktop, SlotKinds.Equipment, 0) != null && SlotButton(desktop, SlotKinds.Inventory, 2) != null, 30),
            "E and I did not open the equipment and the inventory");
        window.Frames(3);
        Rectangle equipment = Widgets.ScreenBounds(WindowTitled(desktop, "Equipment"));
        Rectangle inventory = Widgets.ScreenBounds(WindowTitled(desktop, "Inventory"));
        // If the windows overlapped, the centre of a slot could lie under the other window and the
        // drag would start or end on the wrong widget.
        Assert.False(equipment.Intersects(inventory), $"the equipment window {equipment} covers the inventory {inventory}");

        window.Drag(Widgets.Centre(SlotButton(desktop, SlotKinds.Equipment, 0)!), Widgets.Centre(SlotButton(desktop, SlotKinds.Inventory, 2)!));
        // Both ends are checked together, so a sword that was copied or lost fails as well as one
        // that never moved.
        Assert.True(window.RunUntil(() => annie.equipment[0].amount == 0 && Holds(annie.inventory[2], "Wooden Sword"), 90),
            "the sword did not move from the weapon slot into the inventory on the server");
        window.Frames(3);
        window.Capture("equipment");

        window.Drag(Widgets.Centre(SlotButton(desktop, SlotKinds.Inventory, 2)!), Widgets.Centre(SlotButton(desktop, SlotKinds.Equipment, 0)!));
        Assert.True(window.RunUntil(() => Holds(annie.equipment[0], "Wooden Sword") && annie.inventory[2].amount == 0, 90),
            "the sword did not go back into the weapon slot on the server");
    }

    /// <summary>
    /// The amount is tested first, so the item of an empty slot is never looked at.
    /// </summary>
    static bool Holds(Outbreak.Game.Entities.ItemSlot slot, string item) => slot.amount > 0 && slot.item.name == item;

    /// <summary>
    /// Counts the pixels of `area` that differ between two captures. The area is clipped to the
    /// size of `a` alone, so `b` must be at least as large. An area starting at x = -10 and 50 wide
    /// is compared in columns 0 to 39.
    /// </summary>
    static int Differing(Screenshot a, Screenshot b, Rectangle area)
    {
        int count = 0;
        for (int y = Math.Max(0, area.Top); y < Math.Min(a.height, area.Bottom); y++)
            for (int x = Math.Max(0, area.Left); x < Math.Min(a.width, area.Right); x++)
                if (a[x, y] != b[x, y]) count++;
        return count;
    }

    /// <summary>
    /// Finds a slot by the UISlot in its button's Tag; null while no such slot is found, which lets
    /// callers wait for it.
    /// </summary>
    static Button? SlotButton(Desktop desktop, string kind, int index) =>
        Widgets.Find<Button>(desktop, b => b.Tag is UISlot slot && slot.kind == kind && slot.index == index);

    static bool InventoryShown(Desktop desktop) => Widgets.Find<Myra.Graphics2D.UI.Window>(desktop, w => w.Title == "Inventory") != null;

    static Widget WindowTitled(Desktop desktop, string title) =>
        Widgets.Find<Myra.Graphics2D.UI.Window>(desktop, w => w.Title == title) ?? throw new InvalidOperationException($"no window {title}");

    /// <summary>The "+" button on the sheet's row of the statistic.</summary>
    static Button PlusBeside(Desktop desktop, string statistic)
    {
        Widget label = Widgets.Find<Label>(desktop, l => l.Text == statistic) ?? throw new InvalidOperationException($"no {statistic} row");
        // Each row's button has the same caption, so the row is told by height: with the label at
        // y 200 and buttons at 180, 201 and 222, the one at 201 is taken. First throws when no "+"
        // is shown.
        int row = Widgets.Centre(label).Y;
        return Widgets.Shown(desktop).OfType<Button>().Where(b => Widgets.Caption(b) == "+")
            .OrderBy(b => Math.Abs(Widgets.Centre(b).Y - row)).First();
    }
}
